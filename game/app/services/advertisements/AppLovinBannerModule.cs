/*
 * Passes create, show and hide calls to the mediation SDK for one fixed unit id; Initialize
 * creates the banner that the other two methods address.
 */
using Code.App.Services.Platform;

namespace Code.App.Services.Advertisements;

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

    public void Initialize() => _sdk.CreateBanner(_adUnitId, BannerPosition.TopCenter);

    public void ShowBanner() => _sdk.ShowBanner(_adUnitId);

    public void HideBanner() => _sdk.HideBanner(_adUnitId);
}
