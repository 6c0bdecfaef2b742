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

    private const string AdRewardUse = "advertisement reward";
    private const string AdBoxUse = "advertisement box";
    private const string BoxMultiplyUse = "box multiplication";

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
            // One booking per player and room: a repeated report must neither pay twice nor re-arm the multiplier.
            if (account.Meta.Rooms.ContainsKey(roomId)) return false;
            if (reward < 0)
            {
                Log?.Invoke($"[Backend] Match report of {playerStringId} in room {roomId} refused: a negative reward {reward}");
                return false;
            }
            AddBalance(account.Player, MenuSeed.SoftCurrencyId, reward);
            account.WinStreak = won ? account.WinStreak + 1 : 0;
            account.Meta.Rooms[roomId] = new RoomReward(reward, false);
            SaveStateLocked();
            return true;
        }
    }

    public int WinStreakOf(string guestId)
    {
        lock (_stateLock)
            return _accountsByGuestId.TryGetValue(guestId, out var a) ? a.WinStreak : 0;
    }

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
                if (meta.LastDailyDay == DayOf(now)) return Refused<ClaimLootBoxResponse>(account, "The daily box is already claimed today");
                boxId = Lootboxes.DailyBoxId;
                break;
            case ClaimLootBoxType.Ad:
                var interval = TimeSpan.FromMilliseconds(IntParameter(LootboxSeed.AdIntervalParameter, Lootboxes.AdIntervalMs));
                if (LimitReached(account, AdBoxUse, interval, _seed.Limits.AdBoxesPerDay, now) is { } wait) return Refused<ClaimLootBoxResponse>(account, wait);
                boxId = Lootboxes.AdBoxId;
                break;
            case ClaimLootBoxType.NVictories:
                var needed = IntParameter(LootboxSeed.WinStreakMaxParameter, Lootboxes.WinStreakMax);
                if (account.WinStreak < needed) return Refused<ClaimLootBoxResponse>(account, $"The win streak is {account.WinStreak} of {needed}");
                boxId = Lootboxes.WinStreakBoxId;
                break;
            default:
                return Refused<ClaimLootBoxResponse>(account, $"Unknown claim type {(int)request.Type}");
        }
        var result = Open(account, boxId);
        if (result == null) return Refused<ClaimLootBoxResponse>(account, $"Loot box {boxId} is not in the catalogue");
        // Booked only once the box opened: a refusal leaves the claim for later.
        switch (request.Type)
        {
            case ClaimLootBoxType.Daily: meta.LastDailyDay = DayOf(now); break;
            case ClaimLootBoxType.Ad: CountUse(account, AdBoxUse, now); break;
            default: account.WinStreak = 0; break;
        }
        SaveStateLocked();
        return new ClaimLootBoxResponse { Result = result, Player = account.Player, SerializationRules = SerializationRules.All };
    }

    private MultiplyLootBoxResultResponse MultiplyLootBox(Account account, MultiplyLootBoxResultRequest request)
    {
        if (!account.Meta.Tokens.TryGetValue(request.MultiplyToken, out var opened))
            return Refused<MultiplyLootBoxResultResponse>(account, "Unknown or used multiply token");
        var now = Clock.GetUtcNow().UtcDateTime;
        // A refused multiplication keeps its token for the next try.
        if (LimitReached(account, BoxMultiplyUse, TimeSpan.FromMilliseconds(_seed.Limits.MultiplyCooldownMs), _seed.Limits.MultipliesPerDay, now) is { } wait)
            return Refused<MultiplyLootBoxResultResponse>(account, wait);
        account.Meta.Tokens.Remove(request.MultiplyToken);
        CountUse(account, BoxMultiplyUse, now);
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
        var now = Clock.GetUtcNow().UtcDateTime;
        var amount = IntParameter(LootboxSeed.AdRewardParameter, Lootboxes.AdRewardAmount);
        if (amount < 0) return Refused<GetAdRewardResponse>(account, $"The advertisement reward {amount} is negative");
        if (LimitReached(account, AdRewardUse, TimeSpan.FromMilliseconds(_seed.Limits.AdRewardCooldownMs), _seed.Limits.AdRewardsPerDay, now) is { } wait)
            return Refused<GetAdRewardResponse>(account, wait);
        CountUse(account, AdRewardUse, now);
        AddBalance(account.Player, MenuSeed.AdCurrencyId, amount);
        SaveStateLocked();
        return new GetAdRewardResponse { Player = account.Player, SerializationRules = SerializationRules.All };
    }

    private PayDebtResponse PayDebt(Account account)
    {
        var player = account.Player;
        var soft = Balance(player, MenuSeed.SoftCurrencyId);
        var debt = Balance(player, MenuSeed.DebtCurrencyId);
        if (soft <= 0) return Refused<PayDebtResponse>(account, "No soft currency to pay with");
        if (debt <= 0) return Refused<PayDebtResponse>(account, "No debt left");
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
            return Refused<MultiplyRewardResponse>(account, "No reward for this room");
        if (room.Used) return Refused<MultiplyRewardResponse>(account, "The room's reward is already multiplied");
        // Each room's reward multiplies once, and rooms come no faster than matches: no cool-down is needed here.
        LootBoxOpenResult? result = null;
        if (request.LootBoxId is { } boxId)
        {
            if (boxId is < 1 or > 4) return Refused<MultiplyRewardResponse>(account, $"Loot box {boxId} is not a reward box");
            result = Open(account, boxId);
            if (result == null) return Refused<MultiplyRewardResponse>(account, $"Loot box {boxId} is not in the catalogue");
        }
        else
        {
            var multiplier = request.Multiplier ?? 0;
            if (multiplier < 1 || multiplier > _seed.Limits.MaxRewardMultiplier || room.Reward <= 0)
                return Refused<MultiplyRewardResponse>(account, $"Nothing to multiply by {multiplier} (1 to {_seed.Limits.MaxRewardMultiplier})");
            AddBalance(account.Player, MenuSeed.SoftCurrencyId, room.Reward * (multiplier - 1));
        }
        account.Meta.Rooms[request.RoomId] = room with { Used = true };
        SaveStateLocked();
        return new MultiplyRewardResponse { Result = result, Player = account.Player, SerializationRules = SerializationRules.All };
    }

    private static string DayOf(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Why a limited request is refused now: within its cool-down or past its day's cap; null when it may go.</summary>
    private static string? LimitReached(Account account, string kind, TimeSpan coolDown, int perDay, DateTime now)
    {
        if (!account.Meta.Uses.TryGetValue(kind, out var use)) return perDay > 0 ? null : $"The {kind} is off";
        var since = now - use.LastUtc;
        // A clock set back counts as the cool-down over, so nobody is locked out for the gap.
        if (since >= TimeSpan.Zero && since < coolDown)
            return string.Create(CultureInfo.InvariantCulture, $"The {kind} is cooling down: {(coolDown - since).TotalSeconds:0.#} s left");
        var count = use.Day == DayOf(now) ? use.Count : 0;
        return count >= perDay ? $"The {kind} reached its daily cap of {perDay}" : null;
    }

    private static void CountUse(Account account, string kind, DateTime now)
    {
        var today = DayOf(now);
        var count = account.Meta.Uses.TryGetValue(kind, out var use) && use.Day == today ? use.Count : 0;
        account.Meta.Uses[kind] = new LimitedUse(now, today, count + 1);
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
        if (items.Any(i => i.ItemQuantity < 0 || i.CompensationItemQuantity < 0))
        {
            Log?.Invoke($"[Backend] Loot box {boxId} is not opened: an item has a negative quantity");
            return null;
        }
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

    /// <summary>The one error answer of every refused request, with a line in the log.</summary>
    private T Refused<T>(Account account, string message) where T : HttpResponseBase, new()
    {
        Log?.Invoke($"[Backend] {typeof(T).Name[..^"Response".Length]} of {account.Player.StringId} refused: {message}");
        return new T { ResultCode = ResultCode.RequestProcessingError, Message = message };
    }

    public sealed record GrantedItem(GameItemType Type, int? ItemId, int Quantity);

    public sealed record OpenedBox(int LootBoxId, List<GrantedItem> Items);

    public sealed record RoomReward(long Reward, bool Used);

    /// <summary>When a limited request was last granted, and how often on that UTC day.</summary>
    public sealed record LimitedUse(DateTime LastUtc, string Day, int Count);

    /// <summary>An account's loot-box and reward state, kept in the state file.</summary>
    public sealed class MetaState
    {
        public string? LastDailyDay { get; set; }
        public Dictionary<Guid, OpenedBox> Tokens { get; set; } = [];
        public Dictionary<Guid, RoomReward> Rooms { get; set; } = [];
        /// <summary>The limited requests by kind: advertisement reward, advertisement box, box multiplication.</summary>
        public Dictionary<string, LimitedUse> Uses { get; set; } = [];
    }
}
