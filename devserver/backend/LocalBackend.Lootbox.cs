using System.Globalization;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Gacha;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace DevServer.Backend;

/// <summary>Loot boxes, debt and match rewards: claims, multiplication, advertisement reward and debt payment.</summary>
public sealed partial class LocalBackend
{
    public const string ClaimLootBoxEndpoint = "Main/ClaimLootBox";
    public const string MultiplyLootBoxEndpoint = "Main/MultiplyLootBoxResult";
    public const string AdRewardEndpoint = "Main/GetAdReward";
    public const string PayDebtEndpoint = "Main/PayDebt";
    public const string MultiplyRewardEndpoint = "Main/MultiplyReward";

    private Random _random = new(LootboxSeed.Default.RandomSeed);

    /// <summary>The clock of the daily and advertisement claims; tests set their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public LootboxSeed Lootboxes { get; set; } = LootboxSeed.Default;

    /// <summary>Restarts the draws from a seed, so a test sees fixed items.</summary>
    public void SeedRandom(int seed)
    {
        lock (_stateLock)
            _random = new Random(seed);
    }

    /// <summary>Sets the win streak (test hook).</summary>
    public void SetWinStreak(string guestId, int streak) => ChangeAccount(guestId, a => a.WinStreak = streak);

    /// <summary>
    /// A finished match of one player, as the local game server reports it: the reward is granted in soft currency, the
    /// streak grows on a win and falls to 0 on a loss, and the room's reward waits for one multiplication.
    /// </summary>
    public bool ReportMatch(Guid roomId, string playerStringId, bool won, long reward)
    {
        lock (_stateLock)
        {
            var account = _accountsByGuestId.Values.FirstOrDefault(a => a.Player.StringId == playerStringId);
            if (account == null) return false;
            lock (account)
            {
                // One booking per player and room: a repeated report must neither pay twice nor re-arm the multiplier.
                if (account.Meta.Rooms.ContainsKey(roomId)) return false;
                AddBalance(account.Player, MenuSeed.SoftCurrencyId, reward);
                account.WinStreak = won ? account.WinStreak + 1 : 0;
                account.Meta.Rooms[roomId] = new RoomReward(reward, false);
            }
            SaveStateLocked();
            return true;
        }
    }

    public int WinStreakOf(string guestId) => _accountsByGuestId.TryGetValue(guestId, out var a) ? a.WinStreak : 0;

    private void MapLootboxes()
    {
        MapMenuPost<ClaimLootBoxRequest, ClaimLootBoxResponse>(ClaimLootBoxEndpoint, ClaimLootBox);
        MapMenuPost<MultiplyLootBoxResultRequest, MultiplyLootBoxResultResponse>(MultiplyLootBoxEndpoint, MultiplyLootBox);
        MapMenuPost<GetAdRewardRequest, GetAdRewardResponse>(AdRewardEndpoint, (a, _) => AdReward(a));
        MapMenuPost<PayDebtRequest, PayDebtResponse>(PayDebtEndpoint, (a, _) => PayDebt(a));
        MapMenuPost<MultiplyRewardRequest, MultiplyRewardResponse>(MultiplyRewardEndpoint, MultiplyReward);
    }

    private ClaimLootBoxResponse ClaimLootBox(Account account, ClaimLootBoxRequest request)
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        var meta = account.Meta;
        int boxId;
        switch (request.Type)
        {
            case ClaimLootBoxType.Daily:
                var today = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                if (meta.LastDailyDay == today) return Refused<ClaimLootBoxResponse>("The daily box is already claimed today");
                meta.LastDailyDay = today;
                boxId = Lootboxes.DailyBoxId;
                break;
            case ClaimLootBoxType.Ad:
                var interval = TimeSpan.FromMilliseconds(IntParameter(LootboxSeed.AdIntervalParameter, Lootboxes.AdIntervalMs));
                if (meta.LastAdClaimUtc is { } last && now - last < interval && now >= last)
                    return Refused<ClaimLootBoxResponse>("The advertisement box is cooling down");
                meta.LastAdClaimUtc = now;
                boxId = Lootboxes.AdBoxId;
                break;
            case ClaimLootBoxType.NVictories:
                var needed = IntParameter(LootboxSeed.WinStreakMaxParameter, Lootboxes.WinStreakMax);
                if (account.WinStreak < needed) return Refused<ClaimLootBoxResponse>($"The win streak is {account.WinStreak} of {needed}");
                account.WinStreak = 0;
                boxId = Lootboxes.WinStreakBoxId;
                break;
            default:
                return Refused<ClaimLootBoxResponse>($"Unknown claim type {(int)request.Type}");
        }
        var result = Open(account, boxId);
        if (result == null) return Refused<ClaimLootBoxResponse>($"Loot box {boxId} is not in the catalogue");
        SaveStateLocked();
        return new ClaimLootBoxResponse { Result = result, Player = account.Player, SerializationRules = SerializationRules.All };
    }

    private MultiplyLootBoxResultResponse MultiplyLootBox(Account account, MultiplyLootBoxResultRequest request)
    {
        if (!account.Meta.Tokens.Remove(request.MultiplyToken, out var opened))
            return Refused<MultiplyLootBoxResultResponse>("Unknown or used multiply token");
        var factor = Math.Max(1, Lootboxes.MultiplyFactor);
        var items = new List<GameItemInfo>();
        foreach (var item in opened.Items)
        {
            var extra = item with { Quantity = item.Quantity * (factor - 1) };
            Grant(account.Player, extra);
            items.Add(new GameItemInfo { ItemType = item.Type, ItemId = item.ItemId, ItemQuantity = item.Quantity * factor });
        }
        SaveStateLocked();
        return new MultiplyLootBoxResultResponse
        {
            Result = new LootBoxOpenResult { LootBoxId = opened.LootBoxId, Items = items },
            Player = account.Player, SerializationRules = SerializationRules.All,
        };
    }

    private GetAdRewardResponse AdReward(Account account)
    {
        AddBalance(account.Player, MenuSeed.AdCurrencyId, IntParameter(LootboxSeed.AdRewardParameter, Lootboxes.AdRewardAmount));
        SaveStateLocked();
        return new GetAdRewardResponse { Player = account.Player, SerializationRules = SerializationRules.All };
    }

    private PayDebtResponse PayDebt(Account account)
    {
        var player = account.Player;
        var soft = Balance(player, MenuSeed.SoftCurrencyId);
        var debt = Balance(player, MenuSeed.DebtCurrencyId);
        if (soft <= 0) return Refused<PayDebtResponse>("No soft currency to pay with");
        if (debt <= 0) return Refused<PayDebtResponse>("No debt left");
        var paid = Math.Min(soft, debt);
        SetBalance(player, MenuSeed.SoftCurrencyId, soft - paid);
        SetBalance(player, MenuSeed.DebtCurrencyId, debt - paid);
        player.IsDebtPayed = debt - paid == 0;
        SaveStateLocked();
        return new PayDebtResponse { Player = player, SerializationRules = SerializationRules.All };
    }

    private MultiplyRewardResponse MultiplyReward(Account account, MultiplyRewardRequest request)
    {
        if (request.RoomId == Guid.Empty || !account.Meta.Rooms.TryGetValue(request.RoomId, out var room))
            return Refused<MultiplyRewardResponse>("No reward for this room");
        if (room.Used) return Refused<MultiplyRewardResponse>("The room's reward is already multiplied");
        LootBoxOpenResult? result = null;
        if (request.LootBoxId is { } boxId)
        {
            if (boxId is < 1 or > 4) return Refused<MultiplyRewardResponse>($"Loot box {boxId} is not a reward box");
            result = Open(account, boxId);
            if (result == null) return Refused<MultiplyRewardResponse>($"Loot box {boxId} is not in the catalogue");
        }
        else
        {
            var multiplier = request.Multiplier ?? 0;
            if (multiplier < 1 || room.Reward <= 0) return Refused<MultiplyRewardResponse>("Nothing to multiply");
            AddBalance(account.Player, MenuSeed.SoftCurrencyId, room.Reward * (multiplier - 1));
        }
        account.Meta.Rooms[request.RoomId] = room with { Used = true };
        SaveStateLocked();
        return new MultiplyRewardResponse { Result = result, Player = account.Player, SerializationRules = SerializationRules.All };
    }

    /// <summary>Draws the box's items by weight and grants them; the result gets a fresh multiply token.</summary>
    private LootBoxOpenResult? Open(Account account, int boxId)
    {
        LootBox? box;
        List<LootBoxItem> items;
        lock (_storageLock)
        {
            box = _storage.LootBoxes?[boxId];
            items = box == null ? [] : [.. _storage.LootBoxItems?.Where(i => i.LootBoxId == boxId && i.Weight > 0) ?? []];
        }
        if (box == null || items.Count == 0) return null;
        var total = items.Sum(i => i.Weight);
        var granted = new List<GrantedItem>();
        for (var n = 0; n < Math.Max(1, box.NumberOfItemsGot); n++)
        {
            var roll = _random.Next(total);
            var pick = items[^1];
            foreach (var item in items)
            {
                if (roll < item.Weight)
                {
                    pick = item;
                    break;
                }
                roll -= item.Weight;
            }
            var got = new GrantedItem(pick.ItemType, pick.ItemId, pick.ItemQuantity);
            // A character already owned gives its compensation instead.
            if (got.Type == GameItemType.Character && Owns(account.Player, got.ItemId ?? -1) && pick.CompensationItemType is { } compensation)
                got = new GrantedItem(compensation, pick.CompensationItemId, pick.CompensationItemQuantity ?? 0);
            Grant(account.Player, got);
            granted.Add(got);
        }
        var token = Guid.NewGuid();
        account.Meta.Tokens[token] = new OpenedBox(boxId, granted);
        return new LootBoxOpenResult
        {
            LootBoxId = boxId,
            MultiplyToken = token,
            Items = [.. granted.Select(g => new GameItemInfo { ItemType = g.Type, ItemId = g.ItemId, ItemQuantity = g.Quantity })],
        };
    }

    private static bool Owns(Player player, int characterId) => player.Characters.Any(c => c.CharacterId == characterId);

    private static void Grant(Player player, GrantedItem item)
    {
        if (item.Type == GameItemType.Currency && item.ItemId is { } currency) AddBalance(player, currency, item.Quantity);
        else if (item.Type == GameItemType.Character && item.ItemId is { } character && !Owns(player, character))
            player.Characters.Add(new PlayerCharacter { Id = character, CharacterId = character });
    }

    private static void AddBalance(Player player, int currencyId, long quantity) => SetBalance(player, currencyId, Balance(player, currencyId) + quantity);

    private int IntParameter(string name, int fallback)
    {
        lock (_storageLock)
            return _storage.Parameters?.FirstOrDefault(p => p.Name == name)?.IntValue ?? fallback;
    }

    private static T Refused<T>(string message) where T : HttpResponseBase, new() =>
        new() { ResultCode = ResultCode.RequestProcessingError, Message = message };

    public sealed record GrantedItem(GameItemType Type, int? ItemId, int Quantity);

    public sealed record OpenedBox(int LootBoxId, List<GrantedItem> Items);

    public sealed record RoomReward(long Reward, bool Used);

    /// <summary>An account's loot-box and reward state, kept in the state file.</summary>
    public sealed class MetaState
    {
        public string? LastDailyDay { get; set; }
        public DateTime? LastAdClaimUtc { get; set; }
        public Dictionary<Guid, OpenedBox> Tokens { get; set; } = [];
        public Dictionary<Guid, RoomReward> Rooms { get; set; } = [];
    }
}
