/*
 * Carries the player from scene creation to a usable menu, or to a panel when that fails.
 * Initialize awaits a possible ad and then TryConnect, which NoInternetPanel also calls for its
 * retry. A pass of the loop goes through route, backend session, storage check, menu services, hub
 * panel, rating prompt and music, and an exception in any of these lands in one catch that logs,
 * drops the peer and counts. SendAnalytics keeps the name of the current step, so the final error
 * report can say where the run stopped.
 */
using Code.App.FrameLoop;
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Social;
using Code.App.Startup;
using Code.App.Ui;
using Code.Menu.Lootbox;
using Code.Menu.Progress;
using Code.Network;
using Engine.Audio;
using Engine.Injection;
using Plix.Shared.BL;
using Talvex.Contract.Common.Logging;

namespace Code.Menu.MainMenu;

/// <summary>
/// Runs each time "Main" is created: an entry interstitial for non-payers, then up to three tries to refresh the
/// route and connect the backend session with its static data; the hub on success, the no-connection panel after
/// the third failure.
/// </summary>
public sealed class MainSceneController : SceneControllerBase
{
    /// <summary>
    /// Counted per call of TryConnect, in a local variable, so a retry from the panel gets three
    /// fresh tries. With a 1000 ms pause after the first and second failure and none after the
    /// third, a fully failed run waits 2000 ms besides the requests themselves.
    /// </summary>
    public const int ConnectTriesCount = 3;
    public const int RetryDelayMs = 1000;
    public const string EnteredPlacement = "entered_to_main_menu";
    public const string RouteStep = "6_Route_refreshing";
    public const string BackendStep = "7_Connecting_to_backend";
    public const string MenuStep = "11_Show_main_menu";
    public const string NoStorageMessage = "[" + nameof(MainSceneController) + "] No static data: the storage could not be set up.";

    /// <summary>
    /// Written by SendAnalytics and read only when the last allowed try fails; a failure after the
    /// hub step was announced is therefore reported under MenuStep.
    /// </summary>
    private string _currentLoadingStep = "unknown";

    [Inject] private IPanelController _panelController = null!;
    [Inject] private IEngineMetaPeerFactory _metaPeerFactory = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private Plix.Shared.Data.Storage.IStorageContainer _storageContainer = null!;
    [Inject] private ITalvexLogger _logger = null!;
    [Inject] private IAudioVolumeManager _audioVolumeManager = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IApplovinAdManager _applovin = null!;
    [Inject] private IRoutesContainer _routeContainer = null!;
    [Inject] private IProjectileManager _projectileManager = null!;
    [Inject] private IRateUsService _rateUsService = null!;
    [Inject] private ICharacterImageProvider _characterImageProvider = null!;
    [Inject] private ISelectedCharacterProvider _selectedCharacterProvider = null!;
    [Inject] private IDebtManager _debtManager = null!;
    [Inject] private ICharactersProgressProvider _charactersProgressProvider = null!;
    [Inject] private IAdsLootboxTimer _adsLootboxTimer = null!;
    [Inject] private IShopItemProvider _shopItemProvider = null!;
    [Inject] private IDelayAwaiter _delayAwaiter = null!;
    [Inject] private MenuSettings _settings = null!;

    /// <summary>Runs of the connect loop that have finished, whatever their end (for tests and the screenshot mode).</summary>
    public int FinishedRuns { get; private set; }

    public bool MusicPlaying { get; private set; }

    public override async Task Initialize()
    {
        // No stored player counts as a non-payer. The ad is awaited, so connecting starts only
        // once the ad call has completed.
        var player = _playerStorage.Get();
        var interstitial = _applovin.Units.InterstitialUnitId;
        if ((player == null || !player.IsPayer) && _applovin.IsReady(interstitial))
            await _applovin.TryShowAd(interstitial, EnteredPlacement);
        await TryConnect();
    }

    /// <summary>
    /// Holds no check against overlapping runs of its own: NoInternetPanel prevents them by keeping
    /// its retry button off from the click until the panel is next opened.
    /// </summary>
    public async Task TryConnect()
    {
        var isConnected = false;
        var connectionTriesCount = 0;
        try
        {
            while (!isConnected)
            {
                try
                {
                    SendAnalytics(RouteStep);
                    var route = await _routeContainer.RefreshRoute();
                    // A definite answer that no route fits is final: it asks for an update and
                    // leaves without a retry or an error report.
                    if (route == RouteRefreshingResult.NoAvailableRoutes)
                    {
                        await _panelController.Open<GameNeedUpdatePanel>(false, null, true);
                        return;
                    }
                    // Thrown rather than handled here, so a route failure shares the logging,
                    // counting and delay of a backend failure.
                    if (route == RouteRefreshingResult.ReceivingError)
                        throw new InvalidOperationException($"[{nameof(MainSceneController)}] Connection error.");
                    SendAnalytics(BackendStep);
                    await _metaPeerFactory.Get().Connect();
                    // The session goes on without storage, but no menu works without its static data: a failed try,
                    // so the storage is asked for again. A storage held from an earlier session is good enough.
                    if (!_storageContainer.IsReadyForRequests()) throw new InvalidOperationException(NoStorageMessage);
                    // Set before the menu work, so a failure below does not connect again. If
                    // opening MainPanel throws on the first try, the count becomes 1, the delay
                    // runs, the no-connection panel opens and the loop condition ends the run.
                    isConnected = true;
                    SendAnalytics(MenuStep);
                    // The providers must be initialized before the Actualize calls, because the
                    // progress provider is the target of both.
                    InitializeServices();
                    _debtManager.Actualize();
                    _charactersProgressProvider.Actualize();
                    await _audioVolumeManager.Start();
                    await _panelController.Open<MainPanel>(false, null, true);
                    await _rateUsService.TryShow();
                    PlayMusic();
                }
                catch (Exception e)
                {
                    _logger.Error(string.Format("Connect error: {0}", e));
                    // Runs on every failure, including a route error raised before this try asked
                    // the factory for a peer, and also drops a session that had connected before
                    // the menu work failed.
                    _metaPeerFactory.Destroy();
                    connectionTriesCount++;
                    if (connectionTriesCount >= ConnectTriesCount)
                    {
                        _analyticsService.ReportProgressError(_currentLoadingStep, e.Message);
                        await _panelController.Open<NoInternetPanel>(false, null, true);
                        return;
                    }
                    await _delayAwaiter.Delay(RetryDelayMs, null);
                    // A failure after the session connected ends the loop; the player still needs a way back in.
                    if (isConnected) await _panelController.Open<NoInternetPanel>(false, null, true);
                }
            }
        }
        finally
        {
            // In a finally block so that the early returns count too, as does an exception thrown
            // while the catch itself is opening a panel.
            FinishedRuns++;
        }
    }

    /// <summary>
    /// Runs once per successful connection, so a later retry repeats it and the calls here must
    /// tolerate that. The last two are not awaited: the hub opens without waiting for the lootbox
    /// timer or the shop items.
    /// </summary>
    private void InitializeServices()
    {
        _projectileManager.Initialize();
        _characterImageProvider.Initialize();
        _selectedCharacterProvider.Initialize();
        _charactersProgressProvider.Initialize();
        _adsLootboxTimer.Initialize().Forget(Loop.Log, nameof(MainSceneController));
        if (!_shopItemProvider.Initialized) _shopItemProvider.Initialize().Forget(Loop.Log, nameof(MainSceneController));
    }

    private void SendAnalytics(string loadingStepName)
    {
        // Stored before the report is sent, so if the report itself throws, the error still names
        // this step.
        _currentLoadingStep = loadingStepName;
        _analyticsService.ReportProgressState(loadingStepName);
    }

    private void PlayMusic()
    {
        var path = Path.Combine(Loop.Resources.ContentRoot, _settings.MusicFile);
        AudioSystem.Of(Loop).PlayMusic(path);
        MusicPlaying = true;
    }
}
