/*
 * Runs the player's session with the backend over HTTP. Connect must follow Initialize and goes
 * through three steps in order: fetch an auth token, download the storage, then log in with the
 * token and guest id. Every request passes through SendRequest, which stamps the session id and,
 * when a reply carries a player, lets UpdatePlayer bring the shared player storage up to date. A
 * failed token or login reply is reported to analytics under the current loading step and thrown
 * to the caller of Connect.
 */
using Code.Analytics;
using Code.Configuration;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Http;

namespace Code.Network;

public sealed class EngineMetaPeer : IEngineMetaPeer
{
    public const string WIN_STREAK_KEY = "player_win_streak";
    public const string GuestIdKey = "GuestId";
    public const string AuthTokenStep = "8_Auth_token_receiving";
    public const string StorageSetupStep = "9_Storage_setup";
    public const string InitializationStep = "10_Initialization_request";
    public const string StorageNotReadyMessage = "Can not update player - storage is not ready!";
    public const string RouteIsNullMessage = "_route is null";

    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;
    private INetworkConfiguration? _networkConfiguration;
    private ITalvexLogger _logger = null!;
    private ClientStorageContainer _storageContainer = null!;
    private IRequestSender _requestSender = null!;
    private IClientVersionProvider _clientVersionProvider = null!;
    private ICurrentSessionProvider _sessionProvider = null!;
    private IRoutesContainer? _routeContainer;
    private IRouteProvider _routeProvider = null!;
    private IPlayerStorage _playerStorage = null!;
    private IAnalyticsService _analyticsService = null!;
    private Guid _authToken;
    /// <summary>
    /// Set by SendAnalytics as each step begins and read when a step fails, so the error report
    /// names the step that was running.
    /// </summary>
    private string _currentLoadingStep = "unknown";

    public EngineMetaPeer(IPreferences preferences, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _preferences = preferences;
        _clock = clock;
    }

    public event Action<StorageContainerStatus>? OnStorageStatusChanged;

    public DateTime? LastPlayerUpdateTime { get; set; }

    internal string CurrentLoadingStep => _currentLoadingStep;

    /// <summary>The stored guest id, or a fresh one (not stored) when the device has none.</summary>
    private string GuestId
    {
        get => _preferences.HasKey(GuestIdKey) ? _preferences.GetString(GuestIdKey) : Guid.NewGuid().ToString("D");
        set => _preferences.SetString(GuestIdKey, value);
    }

    public void Initialize(
        INetworkConfiguration networkConfiguration,
        ITalvexLogger logger,
        IStorageContainer storageContainer,
        IRequestSender requestSender,
        IClientServerInfoProvider serverInfoProvider,
        IClientVersionProvider clientVersionProvider,
        ICurrentSessionProvider sessionProvider,
        IRoutesContainer routesContainer,
        IRouteProvider routeProvider,
        IPlayerStorage playerStorage,
        IAnalyticsService analyticsService)
    {
        _networkConfiguration = networkConfiguration;
        _logger = logger;
        // Profile bodies are decoded inside the transport; a rules mismatch found there must reach the network log too.
        ResponseWithPlayer.Logger = logger;
        // The concrete type is required because this class drives the container itself: it sets
        // the address, subscribes to status changes, starts the download and asks whether it is
        // ready.
        _storageContainer = storageContainer as ClientStorageContainer
            ?? throw new ArgumentException($"The backend session needs a {nameof(ClientStorageContainer)}", nameof(storageContainer));
        _requestSender = requestSender;
        _clientVersionProvider = clientVersionProvider;
        _sessionProvider = sessionProvider;
        _routeContainer = routesContainer;
        _routeProvider = routeProvider;
        _playerStorage = playerStorage;
        _analyticsService = analyticsService;
    }

    public async Task Connect()
    {
        SendAnalytics(AuthTokenStep);
        var auth = await SendRequest<GetAuthTokenResponse>(new GetAuthTokenRequest());
        if (!auth.Success)
        {
            _analyticsService.ReportProgressError(_currentLoadingStep, auth.Message);
            throw new InvalidOperationException("AuthToken get error: " + auth.Message);
        }

        // Kept before the storage step because the initialization request further down sends it.
        _authToken = auth.AuthToken;

        SendAnalytics(StorageSetupStep);
        await SetupStorage();

        SendAnalytics(InitializationStep);
        // On a device with no stored id, GuestId yields a new one for this request. It is saved
        // only when a successful reply brings back a player with a non-empty guest id.
        var request = new InitializationRequest(_authToken, GuestId, new Dictionary<int, string>(), _clientVersionProvider.ClientVersion);
        var response = await SendRequest<InitializationResponse>(request);
        ApplyInitialization(response);
    }

    public async Task<T> SendRequest<T>(HttpRequestBase request, string? url = null) where T : HttpResponseBase, new()
    {
        // ApplyInitialization replaces the provider's id with the one from the login reply, so
        // requests sent after login carry that id.
        request.SessionId = _sessionProvider.SessionId;
        // An explicit url bypasses the route; without one, a missing route throws here, before
        // anything is sent.
        var address = url ?? GetBackendAddress();
        var response = await _requestSender.SendRequest<T>(address, request);
        // The player is applied before the reply is returned, so a caller that reads the player
        // storage after awaiting already sees the outcome of the update.
        if (response is ResponseWithPlayer { Player: { } player } withPlayer)
            UpdatePlayer(request, withPlayer, player);
        return response;
    }

    private void UpdatePlayer(HttpRequestBase request, ResponseWithPlayer response, Plix.Shared.Data.Entity.Player player)
    {
        var isInitialization = request is InitializationRequest;

        // The guest id is the account: keep it even when the storage download failed, and never overwrite
        // it with the empty id of a profile whose general section did not travel.
        if (response.Success && isInitialization && !string.IsNullOrEmpty(player.GuestId))
            GuestId = player.GuestId;

        // Stopping here leaves both the held player and LastPlayerUpdateTime as they were; a guest
        // id saved just above stays saved.
        if (!response.Success || !_storageContainer.IsReadyForRequests())
        {
            _logger.Error(StorageNotReadyMessage);
            return;
        }

        if (isInitialization)
        {
            // Login supplies the whole player, so it replaces whatever was held.
            _playerStorage.Set(player);
        }
        else
        {
            var held = _playerStorage.Get();
            if (held is null)
            {
                _logger.Error("Player is null");
                return;
            }

            // Later replies are merged into the object already held, under the rules that came
            // with the reply, so code holding a reference to that player sees the new values.
            held.CopyFrom(player, response.SerializationRules);
        }

        // Reached only after a player was really stored or merged; the time is UTC from the
        // injected clock.
        LastPlayerUpdateTime = _clock.GetUtcNow().UtcDateTime;
    }

    private void ApplyInitialization(InitializationResponse response)
    {
        // Sent before the success check so that failed logins are counted too, with success set to
        // false.
        _analyticsService.ReportEvent(
            "login",
            new Dictionary<string, object> { ["success"] = response.Success, ["service"] = "guest" },
            sendDefaultParameters: true,
            sendBuffer: false);

        if (!response.Success)
        {
            _analyticsService.ReportProgressError(_currentLoadingStep, response.Message);
            throw new InvalidOperationException("Initialization error: " + response.Message);
        }

        var player = response.Player;
        if (player is null)
        {
            const string message = "Initialization error: the response carries no player";
            _analyticsService.ReportProgressError(_currentLoadingStep, message);
            throw new InvalidOperationException(message);
        }

        _sessionProvider.SessionId = response.SessionId;
        // This store does not depend on the storage being ready, so a successful login leaves a
        // player in place even when UpdatePlayer stopped early. Later replies need one to merge
        // into.
        _playerStorage.Set(player);
        _analyticsService.SetDefaultParameter("profile_id", player.StringId ?? string.Empty);
        _analyticsService.SetDefaultParameter("soft_currency_balance", SoftCurrency(player));
        _preferences.SetInt(WIN_STREAK_KEY, response.WinsStreak);
    }

    /// <summary>
    /// Reads wallet entry 1: a quantity of 250 there gives 250, while a missing wallet or a null
    /// entry gives 0.
    /// </summary>
    private static long SoftCurrency(Plix.Shared.Data.Entity.Player player) =>
        player.WalletItems is { } wallet && wallet[1] is { } item ? item.Quantity : 0L;

    private async Task SetupStorage()
    {
        // The address has to be set before the download, and the subscription comes before it too,
        // so status changes raised while it runs reach OnStorageStatusChanged. The lambda reads
        // the event at each call, so handlers added later are also heard.
        _storageContainer.Initialize(GetBackendAddress());
        _storageContainer.SubscribeOnStorageUpdated(status => OnStorageStatusChanged?.Invoke(status));
        await _storageContainer.UpdateOnce();
    }

    /// <summary>
    /// Asks the route provider on each call instead of keeping the address, so a changed route
    /// applies from the next request.
    /// </summary>
    private string GetBackendAddress()
    {
        var route = _routeProvider.Route ?? throw new InvalidOperationException(RouteIsNullMessage);
        return route.GetBackendAddress();
    }

    private void SendAnalytics(string step)
    {
        _currentLoadingStep = step;
        _analyticsService.ReportProgressState(step);
    }
}
