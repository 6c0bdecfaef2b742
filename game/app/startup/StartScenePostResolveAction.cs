/*
 * Runs start-up as one asynchronous sequence, from the injection callback through Run to
 * ProcessAction, which awaits each service in turn and finally asks for the main scene.
 * SendAnalytics records the current step, and ReportError and Stop read it to name the place of a
 * failure. An exception from a step ends the sequence with Failure set, while a false result from
 * analytics or the social service, or an advertisement timeout, is only logged. The consent
 * question needs an initialised advertisement manager, so it comes after that step and before the
 * main scene.
 */
using Code.App.FrameLoop;
using Code.App.Options;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Services.Social;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Talvex.Common.Utils.TaskScheduling;

namespace Code.App.Startup;

/// <summary>
/// The start scene's component: once the scene is injected it runs the ordered loading steps and loads "Main";
/// at application quit it flushes the advertisement manager. Everything runs on the main thread.
/// </summary>
public sealed class StartScenePostResolveAction : Component, IPostResolve
{
    public const string GDPR_ACCEPTED_PREFS_KEY = GdprPanel.GDPR_ACCEPTED_PREFS_KEY;
    public const string OptionsStep = GameLoadingStepNames.GameOptionsInitialization;
    public const string AudioStep = GameLoadingStepNames.AudioManagerInitialization;
    public const string SocialStep = GameLoadingStepNames.FacebookInitialization;
    public const string AdsStep = GameLoadingStepNames.AppLovinInitialization;
    public const string MainSceneStep = GameLoadingStepNames.MainSceneLoading;

    /// <summary>
    /// Injection has to fill these fields before OnCreate, which already uses _application.
    /// </summary>
    [Inject] private ICustomSceneManager _customSceneManager = null!;
    [Inject] private IGameOptions _gameOptions = null!;
    [Inject] private IAudioVolumeManager _audioVolumeManager = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IApplovinAdManager _applovinAdManager = null!;
    [Inject] private IPanelController _panelController = null!;
    [Inject] private IVibrationConfig _vibrationConfig = null!;
    [Inject] private ITimerService _timerService = null!;
    [Inject] private IFrameUpdatingService _frameUpdatingService = null!;
    [Inject] private ICurrencyIconConfiguration _currencyIconConfiguration = null!;
    [Inject] private ILootboxIconConfiguration _lootboxIconConfiguration = null!;
    [Inject] private IFaceBookService _faceBookService = null!;
    [Inject] private IAdMediationSdk _adSdk = null!;
    [Inject] private IHaptics _haptics = null!;
    [Inject] private IPreferences _preferences = null!;
    [Inject] private IApplication _application = null!;
    [Inject] private StartupSettings _settings = null!;
    [Inject] private StartupPaths _paths = null!;
    [Inject] private TimeProvider _wallClock = null!;

    /// <summary>
    /// Stays "unknown" until the first SendAnalytics call, so an exception from the analytics
    /// initialisation is reported under that name.
    /// </summary>
    private string _currentLoadingStep = "unknown";

    /// <summary>Set by the scene that builds this component; absent in a bare test scene.</summary>
    public LoadingScreen? Screen { get; set; }

    /// <summary>The running or finished sequence; null before the scene was injected.</summary>
    public Task? Sequence { get; private set; }

    /// <summary>True once "Main" was asked for.</summary>
    public bool MainRequested { get; private set; }

    /// <summary>The short message shown when start-up stopped; null while it runs or after it ended well.</summary>
    public string? Failure { get; private set; }

    public string CurrentLoadingStep => _currentLoadingStep;

    public void OnPostResolve() => PostResolveAction();

    /// <summary>
    /// Later calls do nothing, because Sequence is kept after the run ends. Run gives control back
    /// at its Task.Yield, so on the main thread Sequence is assigned before the first step begins.
    /// </summary>
    public void PostResolveAction()
    {
        if (Sequence != null) return;
        Sequence = Run();
    }

    protected override void OnCreate() => _application.Quitting += OnApplicationQuit;

    protected override void OnDestroy() => _application.Quitting -= OnApplicationQuit;

    private void OnApplicationQuit() => _applovinAdManager.Flush();

    private async Task Run()
    {
        // Starts once the scene's own created and enabled hooks have run.
        await Task.Yield();
        // Catches what the steps don't handle themselves, such as an exception from the timer
        // service. Sequence then still completes without a fault, so the outcome has to be read
        // from Failure or MainRequested.
        try
        {
            await ProcessAction();
        }
        catch (Exception e)
        {
            // No step may end as an unobserved task: it is the loading error of the step it happened in.
            ReportError(e);
            Stop(e);
        }
    }

    private async Task ProcessAction()
    {
        _application.SleepTimeout = Application.NeverSleep;
        // Set on the type and not on an instance, and before the first service is initialised. The
        // default setting of 3 hours gives 10,800,000 ms.
        PendingTask.DurationMonitoringTime = TimeSpan.FromMilliseconds(_settings.ShortLivingTaskLimitMs);

        if (!await _analyticsService.Initialize())
            Loop.Log.Error("[" + _analyticsService.GetType().Name + "] initialization failed");

        // False means the step has already reported its error and set Failure, so returning is
        // enough here.
        if (!await InitializeGameOptions()) return;
        if (!await InitializeAudioManager()) return;

        ConfigurationInitialize();
        _haptics.Initialize();
        await _frameUpdatingService.Initialize();
        await InitializeFacebookService();
        var adsReady = await InitializeAppLovinManager();
        await ShowGdpr(adsReady);
        await _timerService.Initialize();
        StartMainSceneLoading();
    }

    /// <summary>
    /// Returns false instead of rethrowing; otherwise Run would report the same error a second
    /// time.
    /// </summary>
    private async Task<bool> InitializeGameOptions()
    {
        SendAnalytics(OptionsStep);
        try
        {
            await _gameOptions.Initialize();
            return true;
        }
        catch (Exception e)
        {
            ReportError(e);
            Stop(e);
            return false;
        }
    }

    private async Task<bool> InitializeAudioManager()
    {
        SendAnalytics(AudioStep);
        try
        {
            await _audioVolumeManager.Initialize();
            return true;
        }
        catch (Exception e)
        {
            ReportError(e);
            Stop(e);
            return false;
        }
    }

    /// <summary>
    /// No step name is sent here, so an exception from these calls, the haptics or the frame
    /// updating service reaches Run and is reported under AudioStep.
    /// </summary>
    private void ConfigurationInitialize()
    {
        _lootboxIconConfiguration.Initialize();
        _currencyIconConfiguration.Initialize();
        _vibrationConfig.Initialize();
    }

    private async Task InitializeFacebookService()
    {
        SendAnalytics(SocialStep);
        var initialized = await _faceBookService.Initialize();
        Loop.Log.Error($"Facebook init: {initialized}");
    }

    /// <summary>True when the advertisement manager came up within the limit.</summary>
    private async Task<bool> InitializeAppLovinManager()
    {
        SendAnalytics(AdsStep);
        // The pair separates a timeout from a manager that finished with false; both give false,
        // but only the timeout is logged. A timeout does not cancel the initialisation, it only
        // stops waiting for it.
        var (finished, initialized) = await WithinLimit(_applovinAdManager.Initialize());
        if (finished) return initialized;
        Loop.Log.Error($"[Start] The advertisement SDK did not initialise within {_settings.AdsInitializationLimitMs} ms: going on without advertisements");
        return false;
    }

    private async Task ShowGdpr(bool adsReady)
    {
        if (_preferences.GetInt(GDPR_ACCEPTED_PREFS_KEY) == GdprPanel.Accepted) return;
        // Without an initialised advertisement manager no consent can be asked for.
        if (!adsReady) return;
        // This wait has its own limit, separate from the manager's. With the default of 10,000 ms
        // the two can together hold start-up for nearly 20 seconds.
        var configuration = _adSdk.IsInitialized ? _adSdk.Configuration : await WaitForAdSdk();
        if (configuration == null) return;
        await EvaluateConsent(configuration);
    }

    private async Task<AdSdkConfiguration?> WaitForAdSdk()
    {
        // Turns the one-time event into a task. There is no await between the caller's
        // IsInitialized test and the subscription, so on the main thread the event cannot slip in
        // between.
        var initialized = new TaskCompletionSource<AdSdkConfiguration>();
        Action<AdSdkConfiguration>? handler = null;
        handler = configuration =>
        {
            _adSdk.Initialized -= handler;
            initialized.TrySetResult(configuration);
        };
        _adSdk.Initialized += handler;
        var (finished, configuration) = await WithinLimit(initialized.Task);
        if (finished) return configuration;
        // After a timeout the handler must go, or the SDK's event would keep a reference to it.
        _adSdk.Initialized -= handler;
        Loop.Log.Error($"[Start] The advertisement SDK did not initialise within {_settings.AdsInitializationLimitMs} ms: no consent asked");
        return null;
    }

    /// <summary>Completes with whether consent was given; at most once.</summary>
    private async Task<bool> EvaluateConsent(AdSdkConfiguration configuration)
    {
        // ShowGdpr ignores the returned value; what matters to it is that awaiting this method
        // holds back the main scene until the question is settled.
        switch (configuration.ConsentDialogState)
        {
            case ConsentDialogState.Applies:
                ICustomPanel? panel;
                try
                {
                    // A panel that fails to open counts as no consent and start-up goes on;
                    // uncaught, the exception would reach Run and stop it.
                    panel = await _panelController.Open<GdprPanel>(false, null, true);
                }
                catch (Exception e)
                {
                    Loop.Log.Error($"[Start] The consent panel could not be opened: {e.Message}");
                    return false;
                }
                if (panel == null)
                {
                    Loop.Log.Error("[Start] The consent panel could not be opened: the start scene has none");
                    return false;
                }
                var closed = new TaskCompletionSource<bool>();
                Action<ICustomPanel>? onClose = null;
                onClose = _ =>
                {
                    panel.CloseEvent -= onClose;
                    // The answer is read from the preferences, so the panel must store it before
                    // it raises CloseEvent.
                    closed.TrySetResult(_preferences.GetInt(GDPR_ACCEPTED_PREFS_KEY) == GdprPanel.Accepted);
                };
                // Subscribing comes before the IsOpened test, so a close is noticed by one or the
                // other. Without the test, a panel that had already closed would leave the await
                // below waiting forever.
                panel.CloseEvent += onClose;
                // Closed while it initialised: the flag is already stored.
                if (!panel.IsOpened) onClose(panel);
                return await closed.Task;
            case ConsentDialogState.DoesNotApply:
                return true;
            default:
                return false;
        }
    }

    private void StartMainSceneLoading()
    {
        SendAnalytics(MainSceneStep);
        try
        {
            _customSceneManager.LoadSceneAndSetActive(CustomSceneEnum.Main);
            // Reached only when the load call did not throw; otherwise MainRequested stays false
            // and Failure is set.
            MainRequested = true;
        }
        catch (Exception e)
        {
            ReportError(e);
            Stop(e);
        }
    }

    private void SendAnalytics(string loadingStepName)
    {
        // Stored first, so that an exception from the screen or the analytics call is already
        // attributed to the new step.
        _currentLoadingStep = loadingStepName;
        Screen?.SetStep(loadingStepName);
        _analyticsService.ReportProgressState(loadingStepName);
    }

    private void ReportError(Exception e)
    {
        // A failing report is only logged, because the callers run Stop next and it must still set
        // Failure.
        try
        {
            _analyticsService.ReportProgressError(_currentLoadingStep, e.Message);
        }
        catch (Exception reportFailure)
        {
            Loop.Log.Exception(reportFailure);
        }
    }

    private void Stop(Exception e)
    {
        // The log gets the whole exception with its stack trace, the player only its message and
        // the log's path. Failure is set even when there is no Screen.
        Loop.Log.Error($"[Start] Start-up stopped at {_currentLoadingStep}: {e}");
        Failure = $"Start-up failed ({_currentLoadingStep}): {e.Message}\nDetails in {_paths.LogPath}";
        Screen?.ShowError(Failure);
    }

    /// <summary>The task's outcome, or (false, default) once the configured wall-clock limit has passed.</summary>
    private async Task<(bool Finished, T Value)> WithinLimit<T>(Task<T> task)
    {
        if (task.IsCompleted) return (true, await task);
        using var cancel = new CancellationTokenSource();
        var limit = Task.Delay(TimeSpan.FromMilliseconds(_settings.AdsInitializationLimitMs), _wallClock, cancel.Token);
        var first = await Task.WhenAny(task, limit);
        // Ends the delay's timer when the task won; after a timeout it has no effect.
        cancel.Cancel();
        // WhenAny does not throw for a failed task, so awaiting it again passes its exception to
        // the caller. On a timeout Value is false or null, so Finished must be checked first.
        return first == task ? (true, await task) : (false, default!);
    }
}
