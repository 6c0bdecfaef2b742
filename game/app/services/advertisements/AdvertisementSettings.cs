using Engine;

namespace Code.App.Services.Advertisements;

/// <summary>content/ads.json: the three unit ids, the SDK key and user id, the debugger switch, the banner delay and the desktop's advertisement switches.</summary>
public sealed record AdvertisementSettings
{
    public const string Path = "ads.json";

    public string RewardedUnitId { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";
    public string BannerUnitId { get; init; } = "";
    public string SdkKey { get; init; } = "";
    public string UserId { get; init; } = "USER_ID";
    /// <summary>Off unless turned on here: the debugger is a developer screen.</summary>
    public bool MediationDebugger { get; init; }
    /// <summary>Seconds a screen's banner waits before it shows.</summary>
    public float BannerShowDelay { get; init; } = 0.5f;
    /// <summary>Seconds the desktop advertisement counts down before its Close button shows.</summary>
    public float DesktopCountdown { get; init; } = 3f;
    /// <summary>Whether the desktop fills interstitial (unasked-for) advertisements; off, so they never interrupt play.</summary>
    public bool DesktopInterstitials { get; init; }

    public static AdvertisementSettings Load(IResources resources)
    {
        var settings = ContentFile.Load<AdvertisementSettings>(resources, Path);
        if (string.IsNullOrWhiteSpace(settings.RewardedUnitId) || string.IsNullOrWhiteSpace(settings.InterstitialUnitId)
            || string.IsNullOrWhiteSpace(settings.BannerUnitId))
            throw new InvalidDataException($"content/{Path}: the rewarded, interstitial and banner unit ids must all be set");
        return settings;
    }
}
