namespace Zun.Services.Advertisements;

public enum AdModuleName
{
    Undefined = 0,
    Engine = 1,
    GoogleAdMob = 2,
    Applovin = 3,
}

public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

public enum AdvertisementPlacement
{
    Rewarded = 0,
    Interstitials = 1,
    Banner = 2,
}

/// <summary>The placement identifiers the modules are asked about.</summary>
public static class AdPlacementIds
{
    public const string APPLOVIN_REWARDED_VIDEO = "Rewarded";
    public const string APPLOVIN_INTERSTITIALS = "Interstitials";
    public const string APPLOVIN_BANNER = "BANNER";
}

/// <summary>One advertising network behind the older service. None ships: modules come from whoever uses the library.</summary>
public abstract class AdModule
{
    protected bool _initialized;

    public abstract AdModuleName Name { get; }

    public bool IsInitialized => _initialized;

    public virtual void Initialize(IAdvertisementServiceConfig config) { }

    public abstract bool IsReady(string placementId);

    /// <summary>Shows an advertisement; the callback may come on any thread.</summary>
    public abstract void Show(string placementId, Action<ShowResult> callback);

    protected void OnInitialized() => _initialized = true;
}
