/*
 * Routes advertisement requests to the rewarded, interstitial and banner modules by unit id and
 * reports each attempt to analytics. Initialize must finish first: the SDK callback starts the
 * modules and sets the flag that readiness checks depend on. TryShowAd then checks readiness,
 * awaits the chosen module and sends events for the outcome. The time of the last show is shared
 * by both video kinds and spaces out interstitials. Flush shuts the video modules down.
 */
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.Tools;
using Engine;

namespace Code.App.Services.Advertisements;

public sealed class ApplovinAdManager : IApplovinAdManager
{
    public const string BANNER_IS_ON_PARAMETER_NAME = "IsAdBannerOn";
    public const string ADS_AVAILABILITY_INTERVAL_PARAMETER_NAME = "AdsAvailabilityInterval";

    private readonly AppLovinRewardedVideoModule _rewardedVideoModule;
    private readonly AppLovinInterstitialVideoModule _interstitialVideoModule;
    private readonly AppLovinBannerModule _bannerModule;
    private readonly AppLovinSdkInit? _initializationObject;
    private readonly AdvertisementSettings _settings;
    private readonly IAnalyticsService _analyticsService;
    private readonly IInternetConnectionStatusProvider _connectionStatusProvider;
    private readonly IGlobalParameterProvider _globalParameterProvider;
    private readonly ITime _time;
    private readonly ILog _log;
    /// <summary>
    /// Non-null only while a start is under way, which lets concurrent callers await the same task.
    /// </summary>
    private TaskCompletionSource<bool>? _initializationTaskCompletionSource;
    /// <summary>
    /// Starting point of the interstitial interval, on the ITime clock.
    /// </summary>
    private float _lastShowTime;
    private bool _initialized;

    public ApplovinAdManager(AppLovinSdkInit? initializationObject, IAdMediationSdk sdk, AdvertisementSettings settings,
        IAnalyticsService analyticsService, IInternetConnectionStatusProvider connectionStatusProvider,
        IGlobalParameterProvider globalParameterProvider, ITime time, TimeProvider wallClock, ILog log)
    {
        _initializationObject = initializationObject;
        _settings = settings;
        _analyticsService = analyticsService;
        _connectionStatusProvider = connectionStatusProvider;
        _globalParameterProvider = globalParameterProvider;
        _time = time;
        _log = log;
        _rewardedVideoModule = new AppLovinRewardedVideoModule(sdk.Rewarded, settings.RewardedUnitId, wallClock, log);
        _interstitialVideoModule = new AppLovinInterstitialVideoModule(sdk.Interstitial, settings.InterstitialUnitId, wallClock, log);
        _bannerModule = new AppLovinBannerModule(sdk, settings.BannerUnitId);
    }

    public event Action? RewardedAdIsReadyEvent;

    public AdvertisementSettings Units => _settings;

    /// <summary>
    /// These three return unit ids, the values expected as adId; the placement argument of
    /// TryShowAd is a separate text.
    /// </summary>
    public string REWARDED_PLACEMENT_ID => _settings.RewardedUnitId;
    public string INTERSTITIALS_PLACEMENT_ID => _settings.InterstitialUnitId;
    public string BANNER_PLACEMENT_ID => _settings.BannerUnitId;

    /// <summary>
    /// Yields false at once when no SDK starter was supplied, true when already started, and
    /// otherwise a task that completes in OnInitializationFinish.
    /// </summary>
    public Task<bool> Initialize()
    {
        if (_initializationObject == null)
        {
            _log.Error("AppLovinSdkInit is not set in config!");
            return Task.FromResult(false);
        }
        if (_initialized) return Task.FromResult(true);
        if (_initializationTaskCompletionSource != null) return _initializationTaskCompletionSource.Task;
        // The local copy is needed because the callback may run inside the next call and reset the
        // field to null.
        var pending = _initializationTaskCompletionSource = new TaskCompletionSource<bool>();
        _initializationObject.Initialize(OnInitializationFinish);
        return pending.Task;
    }

    private void OnInitializationFinish(AdSdkConfiguration configuration)
    {
        // A repeated callback must not subscribe the modules' handlers a second time.
        if (_initialized) return;
        _rewardedVideoModule.Initialize();
        _interstitialVideoModule.Initialize();
        _bannerModule.Initialize();
        _rewardedVideoModule.IsReadyEvent += OnRewardedAdIsReady;
        var pending = _initializationTaskCompletionSource;
        _initializationTaskCompletionSource = null;
        // State is settled before the task completes, since code awaiting it may run at once and
        // ask IsReady.
        _initialized = true;
        // Start-up counts as a show, so the first interstitial also has to wait out the interval.
        _lastShowTime = _time.Time;
        pending?.TrySetResult(true);
    }

    public bool IsReady(string? adId)
    {
        if (string.IsNullOrEmpty(adId) || !_initialized) return false;
        if (adId == _settings.RewardedUnitId) return _rewardedVideoModule.IsReady();
        if (adId == _settings.InterstitialUnitId)
        {
            var interval = _globalParameterProvider.GetParameter<int>(ADS_AVAILABILITY_INTERVAL_PARAMETER_NAME);
            // With an interval of 30 and a last show at 100, time 129 is refused, while 130 passes
            // on to the module's own check.
            return !(_time.Time - _lastShowTime < interval) && _interstitialVideoModule.IsReady();
        }
        // Banner readiness is purely the remote switch; no load state is consulted.
        if (adId == _settings.BannerUnitId) return _globalParameterProvider.GetParameter<bool>(BANNER_IS_ON_PARAMETER_NAME);
        return false;
    }

    /// <summary>
    /// Sends the availability event first, then the started event, and a watch event only if the
    /// video was finished or cancelled. The last two go out after the show has ended, not when it
    /// appears.
    /// </summary>
    public async Task<AppLovinVideoShowResult> TryShowAd(string? adId, string placement)
    {
        if (!IsReady(adId))
        {
            // The enum member's name is the reported text, so renaming the member changes the
            // analytics value.
            SendAnalytics(adId, AnalyticsEvents.VideoAdsAvailable, nameof(AppLovinVideoShowResult.VideoIsNotLoaded), placement);
            return AppLovinVideoShowResult.VideoIsNotLoaded;
        }
        SendAnalytics(adId, AnalyticsEvents.VideoAdsAvailable, AnalyticsValues.AdSuccess, placement);
        var result = await Show(adId, placement);
        if (result is AppLovinVideoShowResult.CanceledByUser or AppLovinVideoShowResult.SuccessfullyFinished)
        {
            SendAnalytics(adId, AnalyticsEvents.VideoAdsStarted, AnalyticsValues.AdStart, placement);
            SendAnalytics(adId, AnalyticsEvents.VideoAdsWatch,
                result == AppLovinVideoShowResult.SuccessfullyFinished ? AnalyticsValues.AdWatched : AnalyticsValues.AdCanceled, placement);
        }
        else
        {
            SendAnalytics(adId, AnalyticsEvents.VideoAdsStarted, AnalyticsValues.AdFail, placement);
        }
        return result;
    }

    /// <summary>
    /// Only the two video units can be shown here. A banner id may pass IsReady but ends as
    /// UnknownAdId, because banners go through ShowBanner.
    /// </summary>
    private async Task<AppLovinVideoShowResult> Show(string? adId, string placement)
    {
        if (!_initialized) return AppLovinVideoShowResult.ServiceIsNotInitialized;
        AppLovinVideoModuleBase module;
        if (adId == _settings.RewardedUnitId) module = _rewardedVideoModule;
        else if (adId == _settings.InterstitialUnitId) module = _interstitialVideoModule;
        else return AppLovinVideoShowResult.UnknownAdId;
        var result = await module.Show(placement);
        // Taken after the await, so the interval runs from the end of the show. Rewarded and
        // failed shows restart it too.
        _lastShowTime = _time.Time;
        return result;
    }

    public void ShowBanner()
    {
        if (IsReady(_settings.BannerUnitId)) _bannerModule.ShowBanner();
    }

    public void HideBanner() => _bannerModule.HideBanner();

    /// <summary>
    /// Disposing the modules completes a pending show with ApplicationClosed, so its caller is not
    /// left waiting.
    /// </summary>
    public void Flush()
    {
        _rewardedVideoModule.IsReadyEvent -= OnRewardedAdIsReady;
        _rewardedVideoModule.Dispose();
        _interstitialVideoModule.Dispose();
    }

    private void OnRewardedAdIsReady() => RewardedAdIsReadyEvent?.Invoke();

    private void SendAnalytics(string? adId, string eventName, string result, string placement)
    {
        // A null, banner or unrecognised id is reported as Unknown.
        var adType = adId == null ? AnalyticsValues.Unknown
            : adId == _settings.RewardedUnitId ? AnalyticsValues.AdRewarded
            : adId == _settings.InterstitialUnitId ? AnalyticsValues.AdInterstitial
            : AnalyticsValues.Unknown;
        // The trailing flags ask for the default parameters and leave the send-buffer option off.
        _analyticsService.ReportEvent(eventName, new Dictionary<string, object>
        {
            [AnalyticsParameters.AdType] = adType,
            [AnalyticsParameters.Placement] = placement,
            [AnalyticsParameters.Result] = result,
            [AnalyticsParameters.Connection] = _connectionStatusProvider.HasConnection,
        }, true, false);
    }
}
