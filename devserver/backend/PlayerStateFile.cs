using System.Text.Json;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Entity.Currency;

namespace DevServer.Backend;

/// <summary>
/// The local backend's accounts in one JSON file, so names, wallets and characters survive a restart. Written
/// through a temporary file and a rename, so a crash mid-write leaves the previous state whole.
/// </summary>
public sealed class PlayerStateFile
{
    public const string FileName = "backend-state.json";
    private const string AppFolder = "PartyGame";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    private readonly Action<string>? _log;

    public PlayerStateFile(string path, Action<string>? log = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
    }

    public string Path { get; }

    /// <summary>The state file in the user's data folder: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !System.IO.Path.IsPathRooted(data))
            data = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(data, AppFolder, FileName);
    }

    /// <summary>The saved state; none when there is no file. An unreadable file is moved aside and a fresh state starts.</summary>
    public SavedState? Load()
    {
        if (!File.Exists(Path)) return null;
        try
        {
            var state = JsonSerializer.Deserialize<SavedState>(File.ReadAllText(Path), Json) ?? throw new JsonException("empty document");
            if (state.Accounts.Any(a => string.IsNullOrEmpty(a.GuestId))) throw new JsonException("an account without a guest id");
            return state;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var aside = Path + ".corrupt";
            File.Move(Path, aside, overwrite: true);
            _log?.Invoke($"[Backend] Player state {Path} is unreadable ({e.Message}); kept as {aside}, starting fresh");
            return null;
        }
    }

    public void Save(SavedState state)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temporary = Path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(state, Json));
        File.Move(temporary, Path, overwrite: true);
    }

    public sealed record SavedState
    {
        public int NextPlayerId { get; init; }
        public List<SavedAccount> Accounts { get; init; } = [];
    }

    public sealed record SavedAccount
    {
        public string GuestId { get; init; } = "";
        public int Id { get; init; }
        public string? StringId { get; init; }
        public string? NickName { get; init; }
        public DateTime RegistrationDate { get; init; }
        public bool IsPayer { get; init; }
        public bool IsDebtPayed { get; init; }
        public List<SavedWalletItem> Wallet { get; init; } = [];
        public List<int> Characters { get; init; } = [];
        public long Score { get; init; }
        public bool Ranked { get; init; }
        public int WinStreak { get; init; }
        public LocalBackend.MetaState? Meta { get; init; }

        public static SavedAccount From(LocalBackend.Account account)
        {
            var p = account.Player;
            return new SavedAccount
            {
                GuestId = p.GuestId, Id = p.Id, StringId = p.StringId, NickName = p.NickName, RegistrationDate = p.RegistrationDate,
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
            foreach (var c in Characters) player.Characters.Add(new PlayerCharacter { Id = c, CharacterId = c });
            return new LocalBackend.Account(player) { Score = Score, Ranked = Ranked, WinStreak = WinStreak, Meta = Meta ?? new() };
        }
    }

    public sealed record SavedWalletItem(int CurrencyId, long Quantity);
}
