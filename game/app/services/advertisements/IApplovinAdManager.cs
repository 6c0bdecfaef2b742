using IMatchInitializable = Code.App.Services.IInitializable;

namespace Code.App.Services.Advertisements;

/// <summary>The one door to advertisements: readiness by unit, shows with their outcome and analytics, the banner.</summary>
public interface IApplovinAdManager : IMatchInitializable
{
    /// <summary>Raised whenever the rewarded unit has loaded an advertisement.</summary>
    event Action? RewardedAdIsReadyEvent;

    /// <summary>The configured rewarded, interstitial and banner unit ids callers pass as adId.</summary>
    AdvertisementSettings Units { get; }

    bool IsReady(string? adId);

    Task<AppLovinVideoShowResult> TryShowAd(string? adId, string placement);

    void ShowBanner();

    void HideBanner();
}
