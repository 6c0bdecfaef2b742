/*
 * Runs the interstitial unit on the shared video base, which holds the load state and the waiting
 * show. Initialize subscribes to the unit events and starts the first load. A show ends in
 * OnHidden or OnDisplayFailed, which complete the caller's task and load the next advertisement.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Advertisements;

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
        // Loads last, so the handlers are in place for an event raised during the call.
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
        // The empty text makes the retry silent.
        if (Mine(unit)) RetryLoadAd("");
    }

    private void OnDisplayed(string unit, AdInfo ad) { }

    private void OnClicked(string unit, AdInfo ad) { }

    private void OnDisplayFailed(string unit, int code, AdInfo ad)
    {
        if (!Mine(unit)) return;
        Complete(GetResultFromError(code));
        LoadAd();
    }

    private void OnHidden(string unit, AdInfo ad)
    {
        if (!Mine(unit)) return;
        // There is no reward to check, so closing the advertisement counts as success.
        Complete(AppLovinVideoShowResult.SuccessfullyFinished);
        LoadAd();
    }
}
