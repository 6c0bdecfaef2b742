/*
 * Hands out one shared backend session built from the services given to the constructor. Get
 * creates and initializes the session when none is held and returns that same object until Destroy
 * is called, after which the next Get builds another. Connecting is left to the caller, as is
 * calling Destroy when a connect fails. Successive sessions are given the same storage container,
 * player storage, session provider and preferences, so state kept in those outlives any one
 * session.
 */
using Code.Analytics;
using Code.Configuration;
using Engine;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Providers;
using Talvex.Contract.Common.Logging;

namespace Code.Network;

/// <summary>Makes the backend session on first use and forgets it after a failed connect.</summary>
public sealed class EngineMetaPeerFactory : IEngineMetaPeerFactory
{
    private readonly INetworkConfiguration _networkConfiguration;
    private readonly ITalvexLogger _logger;
    private readonly IStorageContainer _storageContainer;
    private readonly IRequestSender _requestSender;
    private readonly IClientServerInfoProvider _serverProvider;
    private readonly IClientVersionProvider _clientVersionProvider;
    private readonly ICurrentSessionProvider _sessionProvider;
    private readonly IRoutesContainer _routesContainer;
    private readonly IRouteProvider _routeProvider;
    private readonly IPlayerStorage _playerStorage;
    private readonly IAnalyticsService _analyticsService;
    private readonly IPreferences _preferences;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Null means that no session is held and the next Get must build one.
    /// </summary>
    private IEngineMetaPeer? _engineMetaPeer;

    public EngineMetaPeerFactory(
        INetworkConfiguration networkConfiguration,
        ITalvexLogger logger,
        IStorageContainer storageContainer,
        IRequestSender requestSender,
        IClientServerInfoProvider serverProvider,
        IClientVersionProvider clientVersionProvider,
        ICurrentSessionProvider sessionProvider,
        IRoutesContainer routesContainer,
        IRouteProvider routeProvider,
        IPlayerStorage playerStorage,
        IAnalyticsService analyticsService,
        IPreferences preferences,
        TimeProvider clock)
    {
        // Checked here as well as in the session, so a null clock fails at construction and not at
        // the first Get.
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _networkConfiguration = networkConfiguration;
        _logger = logger;
        _storageContainer = storageContainer;
        _requestSender = requestSender;
        _serverProvider = serverProvider;
        _clientVersionProvider = clientVersionProvider;
        _sessionProvider = sessionProvider;
        _routesContainer = routesContainer;
        _routeProvider = routeProvider;
        _playerStorage = playerStorage;
        _analyticsService = analyticsService;
        _preferences = preferences;
    }

    public IEngineMetaPeer Get()
    {
        if (_engineMetaPeer is null)
        {
            var peer = new EngineMetaPeer(_preferences, _clock);
            peer.Initialize(
                _networkConfiguration, _logger, _storageContainer, _requestSender, _serverProvider, _clientVersionProvider,
                _sessionProvider, _routesContainer, _routeProvider, _playerStorage, _analyticsService);
            // Assigned only once Initialize has returned. If it throws, for instance over a
            // storage container of the wrong type, the field stays null and the next Get tries
            // again.
            _engineMetaPeer = peer;
        }

        return _engineMetaPeer;
    }

    /// <summary>
    /// Only drops the reference: nothing is closed or disposed, and code that still holds the old
    /// session keeps a different object from the one the next Get returns.
    /// </summary>
    public void Destroy() => _engineMetaPeer = null;
}
