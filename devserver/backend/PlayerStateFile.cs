using System.Globalization;
using System.Text.Json;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;

namespace DevServer.Backend;

/// <summary>
/// The local backend's accounts in one JSON file, so names, wallets and characters survive a restart. Written to a
/// temporary file flushed to disk and then renamed over the old one, so neither a crash nor a power loss leaves it half
/// written. The file holds every guest id, each account's credential: it and every copy kept aside are the owner's alone
/// (0600), and a lock file beside it keeps a second backend off it.
/// </summary>
public sealed class PlayerStateFile
{
    public const string FileName = "backend-state.json";
    public const string LockSuffix = ".lock";
    public const string KeptAsideInfix = ".corrupt-";
    private const string AppFolder = "PartyGame";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        // A null where the state has none (accounts, wallets, lists) is a broken file, not an empty part.
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    private readonly Action<string>? _log;
    private readonly TimeProvider _clock;

    public PlayerStateFile(string path, Action<string>? log = null, TimeProvider? clock = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public string Path { get; }

    public string LockPath => Path + LockSuffix;

    /// <summary>The state file in the user's data folder: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathRooted(data))
            data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(data, AppFolder, FileName);
    }

    /// <summary>
    /// Takes the lock file for as long as the returned handle lives; another holder (a second game or devserver on
    /// the same state) fails with <see cref="StateFileInUseException"/>.
    /// </summary>
    public IDisposable Acquire()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix: the kernel drops it when the process dies.
            return new FileStream(LockPath, Options(FileMode.OpenOrCreate, FileAccess.ReadWrite));
        }
        catch (IOException e)
        {
            throw new StateFileInUseException(Path, LockPath, e);
        }
    }

    /// <summary>
    /// The saved state; none when there is no file. A file that does not read as a whole state is kept aside under a
    /// name of its own (the UTC time, never an earlier copy's name), logged once, and a fresh state starts.
    /// </summary>
    public SavedState? Load()
    {
        if (!File.Exists(Path)) return null;
        try
        {
            var state = JsonSerializer.Deserialize<SavedState>(File.ReadAllText(Path), Json) ?? throw new JsonException("empty document");
            state.Validate();
            return state;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            var aside = KeepAside();
            _log?.Invoke($"[Backend] Player state {Path} is unreadable ({e.Message}); kept as {aside}, starting fresh");
            return null;
        }
    }

    public void Save(SavedState state)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temporary = Path + ".tmp";
        using (var stream = new FileStream(temporary, Options(FileMode.Create, FileAccess.Write)))
        {
            stream.Write(JsonSerializer.SerializeToUtf8Bytes(state, Json));
            stream.Flush(flushToDisk: true);
        }
        // A temporary file left by a crash keeps the mode it was made with.
        OwnerOnlyMode(temporary);
        File.Move(temporary, Path, overwrite: true);
    }

    private string KeepAside()
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var aside = Path + KeptAsideInfix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(Path, aside, overwrite: false);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue;
            }
            OwnerOnlyMode(aside);
            return aside;
        }
    }

    private static FileStreamOptions Options(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return options;
    }

    private static void OwnerOnlyMode(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
    }

    public sealed record SavedState
    {
        public int NextPlayerId { get; init; }
        public required List<SavedAccount> Accounts { get; init; }

        /// <summary>Throws when the parts do not make one state: missing or null entries, duplicate players, negative amounts.</summary>
        public void Validate()
        {
            var guests = new HashSet<string>(StringComparer.Ordinal);
            var ids = new HashSet<int>();
            var stringIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var account in Accounts)
            {
                if (account == null) throw new InvalidDataException("a null account");
                if (string.IsNullOrEmpty(account.GuestId)) throw new InvalidDataException("an account without a guest id");
                if (account.Id <= 0 || string.IsNullOrEmpty(account.StringId)) throw new InvalidDataException($"account {account.GuestId} has no player id");
                if (!guests.Add(account.GuestId) || !ids.Add(account.Id) || !stringIds.Add(account.StringId))
                    throw new InvalidDataException($"two accounts share guest id {account.GuestId}, id {account.Id} or player id {account.StringId}");
                if (account.Wallet.Any(w => w == null || w.Quantity < 0) || account.Wallet.Select(w => w.CurrencyId).Distinct().Count() != account.Wallet.Count)
                    throw new InvalidDataException($"account {account.GuestId} has a null, negative or repeated wallet entry");
                if (account.Meta is { } meta && (meta.Tokens.Values.Any(t => t?.Items == null || t.Items.Any(i => i == null)) || meta.Rooms.Values.Any(r => r == null) || meta.Uses.Values.Any(u => u == null)))
                    throw new InvalidDataException($"account {account.GuestId} has a null token, room or use");
            }
            if (NextPlayerId < 0) throw new InvalidDataException("a negative next player id");
        }
    }

    public sealed record SavedAccount
    {
        public required string GuestId { get; init; }
        public required int Id { get; init; }
        public required string StringId { get; init; }
        public string? NickName { get; init; }
        public DateTime RegistrationDate { get; init; }
        public bool IsPayer { get; init; }
        public bool IsDebtPayed { get; init; }
        public required List<SavedWalletItem> Wallet { get; init; }
        public required List<int> Characters { get; init; }
        public long Score { get; init; }
        public bool Ranked { get; init; }
        public int WinStreak { get; init; }
        public LocalBackend.MetaState? Meta { get; init; }

        public static SavedAccount From(LocalBackend.Account account)
        {
            var p = account.Player;
            return new SavedAccount
            {
                GuestId = p.GuestId, Id = p.Id, StringId = p.StringId ?? string.Empty, NickName = p.NickName, RegistrationDate = p.RegistrationDate,
                IsPayer = p.IsPayer, IsDebtPayed = p.IsDebtPayed,
                Wallet = [.. p.WalletItems.Select(w => new SavedWalletItem(w.CurrencyId, w.Quantity))],
                Characters = [.. p.Characters.Select(c => c.CharacterId)],
                Score = account.Score, Ranked = account.Ranked, WinStreak = account.WinStreak, Meta = account.Meta,
            };
        }

        public LocalBackend.Account ToAccount()
        {
            var player = new Player
            {
                Id = Id, StringId = StringId, GuestId = GuestId, NickName = NickName, RegistrationDate = RegistrationDate,
                LastOnline = RegistrationDate, IsPayer = IsPayer, IsDebtPayed = IsDebtPayed,
            };
            foreach (var w in Wallet) player.WalletItems.Add(new PlayerWalletItem { Id = w.CurrencyId, CurrencyId = w.CurrencyId, Quantity = w.Quantity });
            foreach (var c in Characters.Distinct()) player.Characters.Add(new PlayerCharacter { Id = c, CharacterId = c });
            return new LocalBackend.Account(player) { Score = Score, Ranked = Ranked, WinStreak = WinStreak, Meta = Meta ?? new() };
        }
    }

    public sealed record SavedWalletItem(int CurrencyId, long Quantity);
}
