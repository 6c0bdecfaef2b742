namespace Zun.Services.Advertisements;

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
