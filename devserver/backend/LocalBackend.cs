using System.Collections.Concurrent;
using System.IO.Compression;
using DevServer.Web;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Currency;
using Plix.Shared.Data.Storage;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace DevServer.Backend;

/// <summary>
/// Local meta backend on 127.0.0.1: auth tokens, storage versions and download, and the initialisation that opens a session.
/// Locking: one lock, the state lock, guards every account and the state file: each player request, each match report
/// (from the game server's thread) and each test hook holds it for its whole change. The storage lock guards only the
/// served catalogue; it is taken alone or inside the state lock, never the other way round, so no two threads can wait
/// on each other.
/// </summary>
public sealed partial class LocalBackend : IAsyncDisposable
{
    public const string AuthTokenEndpoint = "Region/GetAuthToken";
    public const string StorageVersionEndpoint = "Region/GetStorageVersion";
    public const string StorageEndpoint = "Storage/GetStorage";
    public const string InitializationEndpoint = "LoadingScreen/Initialization";
    public const string NotAuthorizedMessage = "Session is not authorized";
    public const string UnknownAuthTokenMessage = "Unknown auth token";
    public const long StartingSoftCurrency = 100;
    /// <summary>The debt counter's start when the storage has no "DefaultCurrency2Value".</summary>
    public const long StartingDebt = 500;

    private readonly BinarySerializer _serializer = new();
    private readonly ConcurrentDictionary<Guid, byte> _authTokens = new();
    private readonly ConcurrentDictionary<Guid, Account> _sessions = new();
    private readonly ConcurrentDictionary<string, Account> _accountsByGuestId = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requestLog = new();
    private readonly Lock _storageLock = new();
    private DataStorage _storage;
    private byte[] _storageBlob = [];
    private int _nextPlayerId;
    private int _versionBumps;
    private readonly MenuSeed _seed;
    private readonly PlayerStateFile? _stateFile;
    private readonly IReadOnlyList<BoardRow> _boardRows;

    private readonly IDisposable? _stateLockFile;

    private LocalBackend(LocalWebServer web, DataStorage storage, MenuSeed seed, PlayerStateFile? stateFile, PlayerStateFile.SavedState? saved, IDisposable? stateLockFile)
    {
        Web = web;
        _storage = storage;
        _seed = seed;
        _stateFile = stateFile;
        _stateLockFile = stateLockFile;
        _boardRows = seed.BoardRows();
        LoadState(saved);
        RebuildBlob();
        MapMenu();
        MapShop();
        MapLootboxes();
        Map<GetAuthTokenRequest>(AuthTokenEndpoint, _ =>
        {
            var token = Guid.NewGuid();
            _authTokens[token] = 0;
            return new GetAuthTokenResponse { AuthToken = token };
        });
        Map<GetCurrentStorageVersionRequest>(StorageVersionEndpoint, _ =>
        {
            lock (_storageLock)
                return new GetCurrentStorageVersionResponse { CurrentDatabaseVersion = _storage.DatabaseVersion, CurrentBackendVersion = _storage.ServerVersion };
        });
        Map<GetStorageHttpRequest>(StorageEndpoint, _ =>
        {
            lock (_storageLock)
                return new GetStorageHttpResponse { SerializedAndCompressedStorage = BadGzip ? [0x1F, 0x8B, 0x08, 0x00, 0xDE, 0xAD] : _storageBlob };
        });
        Map<InitializationRequest>(InitializationEndpoint, Initialize);
    }

    public LocalWebServer Web { get; }

    public string BaseUrl => Web.BaseUrl;

    public int Port => Web.Port;

    /// <summary>Serve a storage blob that is not valid gzip.</summary>
    public bool BadGzip { get; set; }

    /// <summary>Answer the initialisation with OK but without the player.</summary>
    public bool OmitPlayer { get; set; }

    /// <summary>Rules the initialisation writes its profile with; a partial set leaves sections out.</summary>
    public SerializationRules InitializationRules { get; set; } = SerializationRules.All;

    /// <summary>Endpoints in the order their requests arrived.</summary>
    public IReadOnlyList<string> RequestLog => _requestLog.ToArray();

    public int AccountCount => _accountsByGuestId.Count;

    public string DatabaseVersion
    {
        get
        {
            lock (_storageLock)
                return _storage.DatabaseVersion ?? string.Empty;
        }
    }

    /// <summary>
    /// Starts on a free port (or the given one) serving <paramref name="storage"/>, or the seeded storage when none is
    /// given. With <paramref name="stateFile"/> the accounts are read from it and written back after each change; a file
    /// another backend holds fails with <see cref="StateFileInUseException"/>.
    /// </summary>
    public static async Task<LocalBackend> StartAsync(DataStorage? storage = null, int port = 0, PlayerStateFile? stateFile = null, MenuSeed? seed = null)
    {
        seed ??= MenuSeed.Default;
        var served = storage ?? EmptyStorage(seed);
        // The state is locked and read before the port is bound, so the error shown is the state's own, not a port.
        var stateLockFile = stateFile?.Acquire();
        try
        {
            var saved = stateFile?.Load();
            var web = await LocalWebServer.StartAsync(port).ConfigureAwait(false);
            return new LocalBackend(web, served, seed, stateFile, saved, stateLockFile);
        }
        catch
        {
            stateLockFile?.Dispose();
            throw;
        }
    }

    public EndpointFaults Faults(string endpoint) => Web.Faults(endpoint);

    public void ResetFaults()
    {
        Web.ResetFaults();
        BadGzip = false;
        OmitPlayer = false;
        InitializationRules = SerializationRules.All;
    }

    public void ClearRequestLog() => _requestLog.Clear();

    /// <summary>Replaces the served storage.</summary>
    public void SetStorage(DataStorage storage)
    {
        lock (_storageLock)
        {
            _storage = storage;
            RebuildBlob();
        }
    }

    /// <summary>Changes the served storage in place and publishes it under a new database version.</summary>
    public string EditStorage(Action<DataStorage> edit)
    {
        lock (_storageLock)
        {
            edit(_storage);
            return BumpVersion();
        }
    }

    /// <summary>Publishes a new database version of the same data, as a backend deploy would.</summary>
    public string BumpVersion()
    {
        lock (_storageLock)
        {
            _storage.DatabaseVersion = $"{_storage.DatabaseVersion}+{Interlocked.Increment(ref _versionBumps)}";
            RebuildBlob();
            return _storage.DatabaseVersion;
        }
    }

    /// <summary>The profile behind an initialised session, as the game server names its players.</summary>
    public Player? FindPlayerBySession(Guid sessionId) => _sessions.TryGetValue(sessionId, out var account) ? account.Player : null;

    public Player? FindPlayer(string guestId) => _accountsByGuestId.TryGetValue(guestId, out var account) ? account.Player : null;

    /// <summary>
    /// Maps an endpoint that needs a session: requests without a known session id get <c>NotAuthorized</c>.
    /// </summary>
    public EndpointFaults MapSessionPost<TRequest, TResponse>(string endpoint, Func<Account, TRequest, TResponse> handler)
        where TRequest : HttpRequestBase, new()
        where TResponse : HttpResponseBase, new() =>
        Map<TRequest>(endpoint, request =>
        {
            if (!_sessions.TryGetValue(request.SessionId, out var account))
                return new TResponse { ResultCode = ResultCode.NotAuthorized, Message = NotAuthorizedMessage };
            lock (_stateLock)
                return handler(account, request);
        });

    public async ValueTask DisposeAsync()
    {
        await Web.DisposeAsync().ConfigureAwait(false);
        _stateLockFile?.Dispose();
    }

    private EndpointFaults Map<TRequest>(string endpoint, Func<TRequest, HttpResponseBase> handler)
        where TRequest : HttpRequestBase, new() =>
        Web.MapPost(endpoint, body =>
        {
            _requestLog.Enqueue(endpoint);
            HttpResponseBase response;
            try
            {
                response = handler(_serializer.DeserializeAs<TRequest>(body));
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or FormatException or InvalidOperationException)
            {
                response = new BodilessError { ResultCode = ResultCode.MessageProcessingError, Message = "Bad request body: " + e.Message };
            }

            return Task.FromResult(_serializer.Serialize(response));
        });

    private HttpResponseBase Initialize(InitializationRequest request)
    {
        if (!_authTokens.TryRemove(request.AuthToken, out _))
            return new InitializationResponse { ResultCode = ResultCode.NotAuthorized, Message = UnknownAuthTokenMessage };
        if (string.IsNullOrWhiteSpace(request.GuestId))
            return new InitializationResponse { ResultCode = ResultCode.RequestProcessingError, Message = "Guest id is empty" };

        lock (_stateLock)
        {
            if (!_accountsByGuestId.TryGetValue(request.GuestId, out var account))
            {
                account = NewAccount(request.GuestId);
                _accountsByGuestId[request.GuestId] = account;
                SaveStateLocked();
            }
            var sessionId = Guid.NewGuid();
            _sessions[sessionId] = account;
            return new InitializationResponse
            {
                SessionId = sessionId,
                WinsStreak = account.WinStreak,
                Player = OmitPlayer ? null : account.Player,
                SerializationRules = InitializationRules,
            };
        }
    }

    private Account NewAccount(string guestId)
    {
        var id = ++_nextPlayerId;
        var player = new Player
        {
            Id = id,
            StringId = $"player-{id}",
            GuestId = guestId,
            NickName = $"Guest{id}",
            RegistrationDate = Clock.GetUtcNow().UtcDateTime,
            LastOnline = Clock.GetUtcNow().UtcDateTime,
        };
        player.WalletItems.Add(new PlayerWalletItem { Id = MenuSeed.SoftCurrencyId, CurrencyId = MenuSeed.SoftCurrencyId, Quantity = StartingSoftCurrency });
        player.WalletItems.Add(new PlayerWalletItem { Id = MenuSeed.DebtCurrencyId, CurrencyId = MenuSeed.DebtCurrencyId, Quantity = DebtStart() });
        player.WalletItems.Add(new PlayerWalletItem { Id = MenuSeed.AdCurrencyId, CurrencyId = MenuSeed.AdCurrencyId, Quantity = 0 });
        player.Characters.Add(new Plix.Shared.Data.Entity.Characters.PlayerCharacter { Id = 1, CharacterId = 1 });
        return new Account(player) { Ranked = true };
    }

    private void RebuildBlob()
    {
        var raw = _serializer.Serialize(_storage);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(raw);
        _storageBlob = buffer.ToArray();
    }

    private static DataStorage EmptyStorage(MenuSeed seed)
    {
        var storage = new DataStorage();
        storage.ResetStorage();
        storage.DatabaseVersion = "dev-db-1";
        storage.ServerVersion = "dev-srv-1";
        Match.MatchContent.Default.FillStorage(storage);
        seed.FillStorage(storage);
        CharacterOfferSeed.Fill(storage);
        LootboxSeed.Default.FillStorage(storage);
        return storage;
    }

    /// <summary>One player's server-side state.</summary>
    public sealed class Account(Player player)
    {
        public Player Player { get; } = player;

        public int WinStreak { get; set; }

        public MetaState Meta { get; set; } = new();

        /// <summary>Leaderboard score; the board orders by it.</summary>
        public long Score { get; set; }

        /// <summary>On the leaderboard at all; an unranked player has place 0.</summary>
        public bool Ranked { get; set; }
    }

    private sealed class BodilessError : HttpResponseBase;
}
