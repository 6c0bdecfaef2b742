namespace Code.App.Services.Platform;

/// <summary>The advertising-mediation SDK: key and user, initialisation, consent, and its three kinds of unit.</summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    /// <summary>Starts initialisation; <see cref="Initialized"/> follows on a later frame.</summary>
    void Initialize();

    bool IsInitialized { get; }

    AdSdkConfiguration? Configuration { get; }

    event Action<AdSdkConfiguration>? Initialized;

    void SetHasUserConsent(bool consent);

    void ShowMediationDebugger();

    IFullscreenAdUnits Rewarded { get; }

    IFullscreenAdUnits Interstitial { get; }

    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);
}
