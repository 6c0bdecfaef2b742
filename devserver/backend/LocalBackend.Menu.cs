/*
 * Answers the menu requests and holds the account helpers that other endpoints of the backend,
 * such as buying, share. MapMenu registers the handlers through MapSessionPost, which finds the
 * account by session id and runs the handler inside the state lock. Handlers therefore call the
 * methods ending in Locked directly, while public entry points take the lock first. A changed
 * account is written out with SaveStateLocked before the lock is released. The catalogue has its
 * own storage lock, taken inside the state lock when both are needed.
 */
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Helpers;
using Plix.Shared.Data.Storage;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace DevServer.Backend;

/// <summary>The menu's endpoints: nickname, leaderboard, rating and character claims, over accounts kept in the state file.</summary>
public sealed partial class LocalBackend
{
    public const string ChangeNameEndpoint = "Main/ChangeName";
    public const string LeaderBoardEndpoint = "LeaderBoard/Get";
    public const string MyRatingEndpoint = "LeaderBoard/GetMyRating";
    public const string ClaimCharacterEndpoint = "Main/ClaimCharacter";
    public const int TopCount = 10;
    public const int NeighboursEachSide = 2;
    public const string NotRankedMessage = "Player is not ranked";

    // The one lock of every account and the file write (see the class summary): a local server, so contention does not matter.
    private readonly Lock _stateLock = new();

    /// <summary>Where state-file problems are told; the host sets it.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Null when the backend runs without a state file; accounts then live in memory only.
    /// </summary>
    public string? StatePath => _stateFile?.Path;

    /// <summary>Sets a player's score and puts them on the board (test hook).</summary>
    public void SetScore(string guestId, long score, bool ranked = true) =>
        ChangeAccount(guestId, a => { a.Score = score; a.Ranked = ranked; });

    /// <summary>Sets one wallet balance, adding the item when missing (test hook).</summary>
    public void SetWallet(string guestId, int currencyId, long quantity) =>
        ChangeAccount(guestId, a => SetBalance(a.Player, currencyId, quantity));

    /// <summary>Replaces the owned characters (test hook).</summary>
    public void SetCharacters(string guestId, params int[] characterIds) =>
        ChangeAccount(guestId, a =>
        {
            a.Player.Characters = [];
            foreach (var id in characterIds) a.Player.Characters.Add(new PlayerCharacter { Id = id, CharacterId = id });
        });

    /// <summary>Serves the storage without one global parameter (test hook).</summary>
    public void DropParameter(string name) => ReplaceParameter(name, null);

    /// <summary>Serves the storage with a long parameter set (test hook).</summary>
    public void SetLongParameter(string name, long value) => ReplaceParameter(name, new GlobalParameter { Name = name, LongValue = value });

    /// <summary>
    /// A null replacement only removes the name. The new set, the version and the blob change under
    /// one storage lock, so a download cannot mix old and new.
    /// </summary>
    private void ReplaceParameter(string name, GlobalParameter? replacement)
    {
        lock (_storageLock)
        {
            var kept = new EntityDictionary<GlobalParameter>();
            // One above the highest id seen, the dropped parameter's included: with ids 3 and 7
            // the replacement gets 8. An empty set starts at 1.
            var nextId = 1;
            foreach (var p in _storage.Parameters ?? [])
            {
                nextId = Math.Max(nextId, p.Id + 1);
                if (p.Name != name) kept.Add(p);
            }
            if (replacement != null)
            {
                replacement.Id = nextId;
                kept.Add(replacement);
            }
            _storage.Parameters = kept;
            // The version must change before RebuildBlob, because the blob is serialized from the
            // storage and carries the version with it.
            _storage.DatabaseVersion += "-" + name;
            RebuildBlob();
        }
    }

    public void SetPayer(string guestId, bool payer) => ChangeAccount(guestId, a => a.Player.IsPayer = payer);

    /// <summary>The whole board, best first: bot rows and ranked accounts by score.</summary>
    public IReadOnlyList<BoardRow> Board()
    {
        lock (_stateLock)
            return BoardLocked();
    }

    private void MapMenu()
    {
        MapMenuPost<ChangeNameRequest, ChangeNameResponse>(ChangeNameEndpoint, ChangeName);
        MapMenuPost<GetLeaderBoardRequest, GetLeaderBoardResponse>(LeaderBoardEndpoint, (a, _) => LeaderBoard(a));
        MapMenuPost<GetMyRatingRequest, GetMyRatingResponse>(MyRatingEndpoint, (a, _) => MyRating(a));
        MapMenuPost<ClaimCharacterRequest, ClaimCharacterResponse>(ClaimCharacterEndpoint, ClaimCharacter);
    }

    /// <summary>
    /// Handlers run with the state lock held and a known account; a request without a valid session
    /// is answered before reaching them.
    /// </summary>
    private void MapMenuPost<TRequest, TResponse>(string endpoint, Func<Account, TRequest, TResponse> handler)
        where TRequest : HttpRequestBase, new()
        where TResponse : HttpResponseBase, new() =>
        MapSessionPost(endpoint, handler);

    /// <summary>
    /// The checks run in order and the first failure decides the result. A refusal carries no
    /// player and leaves the account untouched.
    /// </summary>
    private ChangeNameResponse ChangeName(Account account, ChangeNameRequest request)
    {
        // A missing name is judged as an empty one, so the later checks need no null handling.
        var name = request.NewName ?? string.Empty;
        var verdict = NameHelpers.GetChangeNameResult(name);
        if (verdict == ChangeNameResult.Ok && !NameText.IsClean(name)) verdict = ChangeNameResult.IllegalCharacters;
        if (verdict == ChangeNameResult.Ok && IsTaken(name, account)) verdict = ChangeNameResult.DuplicateName;
        if (verdict != ChangeNameResult.Ok) return new ChangeNameResponse { Result = verdict, SerializationRules = SerializationRules.None };
        account.Player.NickName = name;
        SaveStateLocked();
        return new ChangeNameResponse { Result = ChangeNameResult.Ok, Player = account.Player, SerializationRules = SerializationRules.General };
    }

    /// <summary>
    /// Ignores case, and counts unranked accounts and bot rows too. The caller's own account is
    /// skipped, so a player can change just the casing of their name. The check and the rename
    /// share one hold of the state lock, so two players cannot both take a free name.
    /// </summary>
    private bool IsTaken(string name, Account self) =>
        _boardRows.Any(r => string.Equals(r.Nickname, name, StringComparison.OrdinalIgnoreCase))
        || _accountsByGuestId.Values.Any(a => !ReferenceEquals(a, self) && string.Equals(a.Player.NickName, name, StringComparison.OrdinalIgnoreCase));

    private GetLeaderBoardResponse LeaderBoard(Account account)
    {
        var board = BoardLocked();
        var place = PlaceOf(board, account);
        var info = new LeaderBoardInfo
        {
            TopEntries = [.. board.Take(TopCount).Select(Entry)],
            NeighbourEntries = [],
            PlayerPosition = place,
        };
        // Place 0 means not on the board, which leaves the neighbour list empty.
        if (place > 0)
        {
            // Places count from 1 and indexes from 0. Place 5 gives indexes 2 to 6; place 1 is cut
            // to 0 to 2. The player's own row is among them.
            var first = Math.Max(0, place - 1 - NeighboursEachSide);
            var last = Math.Min(board.Count - 1, place - 1 + NeighboursEachSide);
            for (var i = first; i <= last; i++) info.NeighbourEntries.Add(Entry(board[i]));
        }
        return new GetLeaderBoardResponse { WorldLeaderBoard = info };
    }

    private GetMyRatingResponse MyRating(Account account)
    {
        var place = PlaceOf(BoardLocked(), account);
        // Unlike the leaderboard answer, which reports place 0, an unranked player gets an error
        // here. The leader has PlayerPosition 1 there but ZeroBasedPlace 0 here.
        if (place == 0) return new GetMyRatingResponse { ResultCode = ResultCode.RequestProcessingError, Message = NotRankedMessage };
        return new GetMyRatingResponse { ZeroBasedPlace = place - 1, Score = account.Score };
    }

    private ClaimCharacterResponse ClaimCharacter(Account account, ClaimCharacterRequest request)
    {
        Character? character;
        long debtStart;
        // Character and debt start are read in one hold, so both come from the same catalogue
        // state.
        lock (_storageLock)
        {
            character = _storage.Characters?[request.CharacterId];
            debtStart = DebtStartLocked();
        }
        var player = account.Player;
        string? refusal = null;
        if (character == null) refusal = $"Character {request.CharacterId} is not in the catalogue";
        else if (player.Characters.Any(c => c.CharacterId == request.CharacterId)) refusal = $"Character {request.CharacterId} is already owned";
        else
        {
            // What is paid is how far the debt counter has fallen: a start of 500 with 380 left
            // makes 120, enough for a character needing 100 but not 150. Claiming deducts nothing;
            // the amount is a threshold.
            var paid = debtStart - Balance(player, MenuSeed.DebtCurrencyId);
            if (character.BalanceToClaim > paid) refusal = $"Character {request.CharacterId} needs {character.BalanceToClaim} paid, {paid} is paid";
        }
        if (refusal != null) return Refused<ClaimCharacterResponse>(account, refusal);
        player.Characters.Add(new PlayerCharacter { Id = request.CharacterId, CharacterId = request.CharacterId });
        SaveStateLocked();
        return new ClaimCharacterResponse { Player = player, SerializationRules = SerializationRules.All };
    }

    /// <summary>
    /// The caller must hold the state lock. Bot rows are copied into a new list, so adding accounts
    /// does not alter the shared rows.
    /// </summary>
    private List<BoardRow> BoardLocked()
    {
        var rows = new List<BoardRow>(_boardRows);
        foreach (var a in _accountsByGuestId.Values)
            if (a.Ranked) rows.Add(new BoardRow(a.Player.StringId ?? string.Empty, a.Player.NickName ?? string.Empty, a.Score));
        // Stable: on a tie the bot row stays ahead, accounts keep their order of arrival.
        return [.. rows.OrderByDescending(r => r.Score)];
    }

    private static int PlaceOf(List<BoardRow> board, Account account)
    {
        if (!account.Ranked) return 0;
        // FindIndex gives -1 for a missing row, which the added 1 turns into place 0.
        var index = board.FindIndex(r => r.PlayerId == account.Player.StringId);
        return index + 1;
    }

    private static LeaderBoardEntry Entry(BoardRow row) => new() { PlayerId = row.PlayerId, Nickname = row.Nickname, Score = row.Score };

    private static long Balance(Player player, int currencyId) =>
        player.WalletItems.FirstOrDefault(w => w.CurrencyId == currencyId)?.Quantity ?? 0;

    /// <summary>
    /// Stores the new total, not a difference, and does not save; the caller holds the state lock
    /// and saves afterwards.
    /// </summary>
    private static void SetBalance(Player player, int currencyId, long quantity)
    {
        var item = player.WalletItems.FirstOrDefault(w => w.CurrencyId == currencyId);
        if (item == null) player.WalletItems.Add(new PlayerWalletItem { Id = currencyId, CurrencyId = currencyId, Quantity = quantity });
        else item.Quantity = quantity;
    }

    /// <summary>
    /// For callers not holding the storage lock. NewAccount calls it inside the state lock, which
    /// keeps the lock order.
    /// </summary>
    private long DebtStart()
    {
        lock (_storageLock)
            return DebtStartLocked();
    }

    /// <summary>
    /// Falls back to StartingDebt when the parameter is absent, as after DropParameter.
    /// </summary>
    private long DebtStartLocked()
    {
        var parameter = _storage.Parameters?.FirstOrDefault(p => p.Name == MenuSeed.DebtParameter);
        return parameter?.LongValue ?? StartingDebt;
    }

    /// <summary>
    /// Only accounts already loaded or initialised can be changed; an unknown guest id throws. If
    /// the change itself throws, nothing is saved, but what it already altered stays in memory.
    /// </summary>
    private void ChangeAccount(string guestId, Action<Account> change)
    {
        lock (_stateLock)
        {
            if (!_accountsByGuestId.TryGetValue(guestId, out var account)) throw new KeyNotFoundException($"No account for guest id '{guestId}'");
            change(account);
            SaveStateLocked();
        }
    }

    /// <summary>
    /// Runs in the constructor before endpoints are mapped, so no request can see half-loaded
    /// accounts and no lock is taken.
    /// </summary>
    private void LoadState(PlayerStateFile.SavedState? state)
    {
        if (state == null) return;
        foreach (var saved in state.Accounts) _accountsByGuestId[saved.GuestId] = saved.ToAccount();
        // NewAccount increments before use, so this holds the last id given out. A saved counter
        // of 3 with an account of id 5 yields 5, and the next player gets 6. Max throws on an
        // empty list, hence the count test.
        _nextPlayerId = Math.Max(state.NextPlayerId, state.Accounts.Count == 0 ? 0 : state.Accounts.Max(a => a.Id));
    }

    /// <summary>Writes the accounts now; endpoints that change an account outside this file call it.</summary>
    public void SaveState()
    {
        lock (_stateLock)
            SaveStateLocked();
    }

    /// <summary>
    /// Writes all accounts each time; the caller holds the state lock so they cannot change midway.
    /// </summary>
    private void SaveStateLocked()
    {
        if (_stateFile == null) return;
        // A disk or permission failure is logged and the request still succeeds with its change in
        // memory. The next successful save includes it. Other exceptions reach the caller.
        try
        {
            _stateFile.Save(new PlayerStateFile.SavedState
            {
                NextPlayerId = _nextPlayerId,
                Accounts = [.. _accountsByGuestId.Values.Select(PlayerStateFile.SavedAccount.From)],
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Invoke($"[Backend] Player state not written to {_stateFile.Path}: {e.Message}");
        }
    }
}

/// <summary>The client's rule for shown text: no control characters and no bidirectional marks (it drops what it refuses).</summary>
public static class NameText
{
    /// <summary>
    /// Refuses the text instead of stripping it. Empty text passes, so length is left to other
    /// checks.
    /// </summary>
    public static bool IsClean(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is judged as one code point, and the extra increment skips its
            // second half. A lone half is refused.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i])) return false;
            // Besides control characters and direction marks, the line and paragraph separators
            // 0x2028 and 0x2029 are refused. An ordinary space, 0x20, passes.
            if (cp is < 0x20 or (>= 0x7F and <= 0x9F) or 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x2028 or 0x2029)
                return false;
        }
        return true;
    }
}
