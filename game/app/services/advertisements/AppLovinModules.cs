/*
 * Drives rewarded and interstitial videos, the banner and the start of the mediation SDK. Both
 * video modules share a cycle held in the base class: a load sets the ready flag, Show hands out a
 * task, and the hidden or display-failed event completes that task and loads the next
 * advertisement. Failed loads are retried with growing waits until Dispose cancels them. The
 * modules are driven by SDK events, so Initialize must run before a module can become ready.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Advertisements;

/// <summary>Load, readiness, show and the capped exponential load back-off shared by the two video modules.</summary>
public abstract class AppLovinVideoModuleBase : IDisposable
{
    /// <summary>
    /// Caps the exponent of the wait, not the number of tries: from the sixth failure on, loads go
    /// on being retried every 64 seconds.
    /// </summary>
    public const int MAX_ATTEMPTS = 6;

    protected readonly IFullscreenAdUnits _units;
    protected readonly string _adUnitId;
    protected readonly ILog _log;
    private readonly TimeProvider _wallClock;
    /// <summary>
    /// Cancelled by Dispose to end a retry that is still waiting.
    /// </summary>
    private readonly CancellationTokenSource _disposed = new();
    protected TaskCompletionSource<AppLovinVideoShowResult>? _showCompletionSource;
    /// <summary>
    /// Set by the Loaded event and cleared when a new load starts, so it stays set while an
    /// advertisement is on screen.
    /// </summary>
    protected bool _loaded;
    /// <summary>
    /// Load failures in a row; a successful load sets it back to 0.
    /// </summary>
    public int retryAttempt;

    protected AppLovinVideoModuleBase(IFullscreenAdUnits units, string adUnitId, TimeProvider wallClock, ILog log)
    {
        _units = units;
        _adUnitId = adUnitId;
        _wallClock = wallClock;
        _log = log;
    }

    /// <summary>A show is on screen and its caller still waits.</summary>
    public bool ShowPending => _showCompletionSource is { Task.IsCompleted: false };

    /// <summary>
    /// Codes without an entry become UnknownError, so a failed display still gives the waiting
    /// caller a result.
    /// </summary>
    public static AppLovinVideoShowResult GetResultFromError(int code) => code switch
    {
        204 => AppLovinVideoShowResult.NoFill,
        -5001 => AppLovinVideoShowResult.AdLoadFailed,
        -1000 => AppLovinVideoShowResult.NetworkError,
        -1001 => AppLovinVideoShowResult.NetworkTimeout,
        -1009 => AppLovinVideoShowResult.NoNetwork,
        -23 => AppLovinVideoShowResult.FullscreenAdAlreadyShowing,
        -24 => AppLovinVideoShowResult.FullscreenAdNotReady,
        -5601 => AppLovinVideoShowResult.NoActivity,
        -5602 => AppLovinVideoShowResult.DontKeepActivitiesEnabled,
        _ => AppLovinVideoShowResult.UnknownError,
    };

    /// <summary>The wait before the next load after <paramref name="attempt"/> failures in a row: 2^min(6, attempt) s.</summary>
    public static TimeSpan RetryDelay(int attempt) => TimeSpan.FromSeconds(Math.Pow(2, Math.Min(MAX_ATTEMPTS, attempt)));

    public abstract void Initialize();

    /// <summary>
    /// Needs both the module's own flag and the SDK's answer, so an advertisement the SDK no longer
    /// reports as ready is not offered.
    /// </summary>
    public bool IsReady() => _loaded && _units.IsReady(_adUnitId);

    public virtual void LoadAd()
    {
        // Cleared before the request, so a Loaded event raised inside Load is not overwritten.
        _loaded = false;
        _units.Load(_adUnitId);
    }

    /// <summary>
    /// Refusals come back as completed tasks, not exceptions: VideoIsNotLoaded when nothing is
    /// ready, FullscreenAdAlreadyShowing when an earlier show still waits. Otherwise the task
    /// completes when the advertisement is hidden, fails to display or the module is disposed.
    /// </summary>
    public Task<AppLovinVideoShowResult> Show(string? placement = null)
    {
        var ready = IsReady();
        // Called before the refusals, so a subclass hears of refused requests too and must not
        // assume that a show follows.
        OnShowAsked(ready);
        if (!ready) return Task.FromResult(AppLovinVideoShowResult.VideoIsNotLoaded);
        // The first caller keeps its show; a second one is told at once instead of orphaning it.
        if (ShowPending) return Task.FromResult(AppLovinVideoShowResult.FullscreenAdAlreadyShowing);
        _showCompletionSource = new TaskCompletionSource<AppLovinVideoShowResult>();
        _units.Show(_adUnitId, placement);
        return _showCompletionSource.Task;
    }

    protected virtual void OnShowAsked(bool ready) { }

    protected void Complete(AppLovinVideoShowResult result)
    {
        var pending = _showCompletionSource;
        // Cleared before the result is set, because the caller's continuation can run inside
        // TrySetResult and ask for a new show, whose source a later clear would wipe. A second
        // call for the same show finds null and does nothing.
        _showCompletionSource = null;
        pending?.TrySetResult(result);
    }

    protected async void RetryLoadAd(string retryLog)
    {
        // Counted before the delay is worked out, so the first failure waits 2 seconds, the third
        // 8 and the sixth 64.
        retryAttempt++;
        var delay = RetryDelay(retryAttempt);
        try
        {
            await Task.Delay(delay, _wallClock, _disposed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // An empty text means no log line; otherwise {0} receives the wait in milliseconds, 2000
        // after the first failure.
        if (retryLog.Length > 0) _log.Error(string.Format(retryLog, (long)delay.TotalMilliseconds));
        LoadAd();
    }

    protected abstract void Unsubscribe();

    public void Dispose()
    {
        // Handlers go first, so no later SDK event starts another load; then the pending retry is
        // cancelled, and a caller still waiting gets ApplicationClosed instead of hanging.
        Unsubscribe();
        _disposed.Cancel();
        Complete(AppLovinVideoShowResult.ApplicationClosed);
    }

    /// <summary>
    /// The SDK events carry a unit id and modules may share one source, so each handler that acts
    /// must first drop events of other units.
    /// </summary>
    protected bool Mine(string unit) => unit == _adUnitId;
}

/// <summary>
/// Adds the reward to the shared cycle: success is reported only if the reward event arrived before
/// the advertisement was hidden.
/// </summary>
public sealed class AppLovinRewardedVideoModule : AppLovinVideoModuleBase
{
    /// <summary>
    /// Belongs to the current show: set by OnRewardReceived, read by OnHidden and cleared when a
    /// new show is asked for.
    /// </summary>
    private bool _rewardReceived;

    public AppLovinRewardedVideoModule(IFullscreenAdUnits units, string adUnitId, TimeProvider wallClock, ILog log)
        : base(units, adUnitId, wallClock, log)
    {
    }

    /// <summary>Raised whenever an advertisement has loaded.</summary>
    public event Action? IsReadyEvent;

    public override void Initialize()
    {
        _units.Loaded += OnLoaded;
        _units.LoadFailed += OnLoadFailed;
        _units.Displayed += OnDisplayed;
        _units.RevenuePaid += OnRevenuePaid;
        _units.Hidden += OnHidden;
        _units.DisplayFailed += OnDisplayFailed;
        _units.RewardReceived += OnRewardReceived;
        LoadAd();
    }

    protected override void Unsubscribe()
    {
        _units.Loaded -= OnLoaded;
        _units.LoadFailed -= OnLoadFailed;
        _units.Displayed -= OnDisplayed;
        _units.RevenuePaid -= OnRevenuePaid;
        _units.Hidden -= OnHidden;
        _units.DisplayFailed -= OnDisplayFailed;
        _units.RewardReceived -= OnRewardReceived;
    }

    /// <summary>
    /// Retries also come through this override, so each attempt is logged.
    /// </summary>
    public override void LoadAd()
    {
        _log.Info("[Applovin] Start load rewarded ad.");
        base.LoadAd();
    }

    protected override void OnShowAsked(bool ready)
    {
        // A second request during a running show must not wipe a reward that show has already
        // earned.
        if (!ShowPending) _rewardReceived = false;
        _log.Info($"[Applovin] Show rewarded ad, is ready: {ready}");
    }

    private void OnLoaded(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        retryAttempt = 0;
        // Set before IsReadyEvent is raised, so a handler that checks IsReady or calls Show at
        // once sees the loaded advertisement.
        _loaded = true;
        IsReadyEvent?.Invoke();
        _log.Info("[Applovin] Rewarded ad loaded: " + ad.Placement);
    }

    private void OnLoadFailed(string unit, int code)
    {
        if (!Mine(unit)) return;
        _log.Error($"[Applovin] Rewarded ad loading failed: {code}");
        RetryLoadAd("[Applovin] Retry load rewarded ad, delay: {0}");
    }

    private void OnDisplayed(string unit, AdInfo ad)
    {
        if (Mine(unit)) _log.Info("[Applovin] Rewarded ad displayed: " + ad.Placement);
    }

    private void OnRevenuePaid(string unit, AdInfo ad) { }

    private void OnDisplayFailed(string unit, int code, AdInfo ad)
    {
        if (!Mine(unit)) return;
        Complete(GetResultFromError(code));
        retryAttempt = 0;
        _log.Error($"[Applovin] Rewarded failed to display: {code}");
        LoadAd();
    }

    private void OnRewardReceived(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        _log.Info("[Applovin] Rewarded ad reward received, placement: " + ad.Placement);
        _rewardReceived = true;
    }

    private void OnHidden(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        // Read before Complete, since the resumed caller may ask for another show, which clears
        // the flag.
        var result = _rewardReceived ? AppLovinVideoShowResult.SuccessfullyFinished : AppLovinVideoShowResult.CanceledByUser;
        Complete(result);
        _log.Info($"[Applovin] Rewarded ad hidden: {result}, placement: " + ad.Placement);
        retryAttempt = 0;
        LoadAd();
    }
}

/// <summary>
/// The variant without a reward: being hidden is enough for success, and load failures are retried
/// without a log line.
/// </summary>
public sealed class AppLovinInterstitialVideoModule : AppLovinVideoModuleBase
{
    public AppLovinInterstitialVideoModule(IFullscreenAdUnits units, string adUnitId, TimeProvider wallClock, ILog log)
        : base(units, adUnitId, wallClock, log)
    {
    }

    public override void Initialize()
    {
        _units.Loaded += OnLoaded;
        _units.LoadFailed += OnLoadFailed;
        _units.Displayed += OnDisplayed;
        _units.Clicked += OnClicked;
        _units.Hidden += OnHidden;
        _units.DisplayFailed += OnDisplayFailed;
        LoadAd();
    }

    protected override void Unsubscribe()
    {
        _units.Loaded -= OnLoaded;
        _units.LoadFailed -= OnLoadFailed;
        _units.Displayed -= OnDisplayed;
        _units.Clicked -= OnClicked;
        _units.Hidden -= OnHidden;
        _units.DisplayFailed -= OnDisplayFailed;
    }

    private void OnLoaded(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        _loaded = true;
        retryAttempt = 0;
    }

    private void OnLoadFailed(string unit, int code)
    {
        if (Mine(unit)) RetryLoadAd("");
    }

    private void OnDisplayed(string unit, AdInfo ad) { }

    private void OnClicked(string unit, AdInfo ad) { }

    private void OnDisplayFailed(string unit, int code, AdInfo ad)
    {
        if (!Mine(unit)) return;
        Complete(GetResultFromError(code));
        // A failed display uses up the loaded state too, so a fresh load is needed before the next
        // Show.
        LoadAd();
    }

    private void OnHidden(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        Complete(AppLovinVideoShowResult.SuccessfullyFinished);
        LoadAd();
    }
}

/// <summary>The banner unit, created at the top centre.</summary>
public sealed class AppLovinBannerModule
{
    private readonly IAdMediationSdk _sdk;
    private readonly string _adUnitId;

    public AppLovinBannerModule(IAdMediationSdk sdk, string adUnitId)
    {
        _sdk = sdk;
        _adUnitId = adUnitId;
    }

    /// <summary>
    /// Creates the banner under the same unit id that show and hide use.
    /// </summary>
    public void Initialize() => _sdk.CreateBanner(_adUnitId, BannerPosition.TopCenter);

    public void ShowBanner() => _sdk.ShowBanner(_adUnitId);

    public void HideBanner() => _sdk.HideBanner(_adUnitId);
}

/// <summary>Starts the mediation SDK once with the configured key, user id and debugger switch.</summary>
public sealed class AppLovinSdkInit
{
    private readonly IAdMediationSdk _sdk;
    private readonly bool _debugAppLovin;
    private readonly string _sdkKey;
    private readonly string _userId;
    /// <summary>
    /// Turns true only when the SDK reports that it has started, not when Initialize is called.
    /// </summary>
    private bool _initialized;

    public AppLovinSdkInit(IAdMediationSdk sdk, AdvertisementSettings settings)
    {
        _sdk = sdk;
        _debugAppLovin = settings.MediationDebugger;
        _sdkKey = settings.SdkKey;
        _userId = settings.UserId;
    }

    public IAdMediationSdk Sdk => _sdk;

    public void Initialize(Action<AdSdkConfiguration> callback)
    {
        if (_initialized)
        {
            // A call after start-up is answered at once from the SDK's configuration, or with an
            // Unknown consent state if it holds none.
            callback(_sdk.Configuration ?? new AdSdkConfiguration(ConsentDialogState.Unknown));
            return;
        }
        // Subscribed before the SDK is started, so a report raised inside its Initialize still
        // reaches the callback.
        _sdk.Initialized += configuration =>
        {
            callback(configuration);
            _initialized = true;
        };
        // The key and user id are handed over before the SDK starts, so it has both when it
        // initializes.
        _sdk.SetSdkKey(_sdkKey);
        _sdk.SetUserId(_userId);
        _sdk.Initialize();
        if (_debugAppLovin) _sdk.ShowMediationDebugger();
    }
}
