/*
 * Runs the rewarded video unit on top of the shared load, show and retry logic of its base class.
 * Initialize subscribes to the unit's events and starts the first load; from then on the events
 * drive everything. A show ends either in OnHidden or in OnDisplayFailed, and both hand the
 * waiting caller its result and load the next advertisement. The reward event only sets a flag,
 * which OnHidden turns into the final result.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Advertisements;

public sealed class AppLovinRewardedVideoModule : AppLovinVideoModuleBase
{
    private bool _rewardReceived;

    public AppLovinRewardedVideoModule(IFullscreenAdUnits units, string adUnitId, TimeProvider wallClock, ILog log)
        : base(units, adUnitId, wallClock, log)
    {
    }

    /// <summary>Raised whenever an advertisement has loaded.</summary>
    public event Action? IsReadyEvent;

    /// <summary>
    /// Call once: a second call would subscribe each handler again and process each event twice.
    /// Handlers go in before LoadAd so that no load result is missed.
    /// </summary>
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

    /// <summary>
    /// Mirrors Initialize; a handler added there needs its removal here, or the unit keeps calling
    /// a disposed module.
    /// </summary>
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

    public override void LoadAd()
    {
        _log.Info("[Applovin] Start load rewarded ad.");
        base.LoadAd();
    }

    protected override void OnShowAsked(bool ready)
    {
        // Show calls this even when it then refuses, so a second request must not erase the reward
        // earned by the show still on screen.
        if (!ShowPending) _rewardReceived = false;
        _log.Info($"[Applovin] Show rewarded ad, is ready: {ready}");
    }

    private void OnLoaded(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        // Success ends the failure streak, so the next failure waits 2 s again.
        retryAttempt = 0;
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
        // The caller gets the mapped reason, for example NoNetwork for -1009.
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
        // Closing counts as finished only if the reward event came first.
        var result = _rewardReceived ? AppLovinVideoShowResult.SuccessfullyFinished : AppLovinVideoShowResult.CanceledByUser;
        Complete(result);
        _log.Info($"[Applovin] Rewarded ad hidden: {result}, placement: " + ad.Placement);
        retryAttempt = 0;
        LoadAd();
    }
}
