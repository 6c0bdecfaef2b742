namespace Zun.Services.Advertisements;

/// <summary>The placement identifiers the modules are asked about.</summary>
public static class AdPlacementIds
{
    public const string APPLOVIN_REWARDED_VIDEO = "Rewarded";
    public const string APPLOVIN_INTERSTITIALS = "Interstitials";
    public const string APPLOVIN_BANNER = "BANNER";
}
