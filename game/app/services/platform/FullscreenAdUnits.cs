/*
 * Tracks which units of one kind are ready and turns outcomes into events. Load and Show only
 * forward to the delegates given at construction; the owning SDK answers later through the Raise
 * methods. Those update the ready set first and then run the handlers directly, with no queue or
 * thread switch, so the owner must choose the right moment and thread.
 */
namespace Code.App.Services.Platform;

/// <summary>The event plumbing of one kind of unit; the stand-ins decide when each event fires.</summary>
public class FullscreenAdUnits : IFullscreenAdUnits
{
    /// <summary>
    /// Being a set, it counts a unit loaded twice as ready once, and one display uses it up.
    /// </summary>
    private readonly HashSet<string> _ready = [];
    private readonly Action<string> _onLoad;
    private readonly Action<string, string?> _onShow;

    public FullscreenAdUnits(AdKind kind, Action<string> onLoad, Action<string, string?> onShow)
    {
        Kind = kind;
        _onLoad = onLoad;
        _onShow = onShow;
    }

    public AdKind Kind { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, int>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, int, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RewardReceived;
    public event Action<string, AdInfo>? RevenuePaid;

    public void Load(string adUnitId) => _onLoad(adUnitId);

    public bool IsReady(string adUnitId) => _ready.Contains(adUnitId);

    public void Show(string adUnitId, string? placement = null) => _onShow(adUnitId, placement);

    public void RaiseLoaded(string unit)
    {
        // Added before the event, so a Loaded handler already sees IsReady as true.
        _ready.Add(unit);
        Loaded?.Invoke(unit, new AdInfo(unit, ""));
    }

    public void RaiseLoadFailed(string unit, int code)
    {
        _ready.Remove(unit);
        LoadFailed?.Invoke(unit, code);
    }

    /// <summary>A shown advertisement is used up: the unit is not ready until it loads again.</summary>
    public void RaiseDisplayed(AdInfo ad)
    {
        _ready.Remove(ad.AdUnitId);
        Displayed?.Invoke(ad.AdUnitId, ad);
        // Each display also reports revenue, after the Displayed handlers have run.
        RevenuePaid?.Invoke(ad.AdUnitId, ad);
    }

    public void RaiseDisplayFailed(AdInfo ad, int code)
    {
        // A failed display uses the unit up too, so it must be loaded again before IsReady returns
        // true.
        _ready.Remove(ad.AdUnitId);
        DisplayFailed?.Invoke(ad.AdUnitId, code, ad);
    }

    public void RaiseClicked(AdInfo ad) => Clicked?.Invoke(ad.AdUnitId, ad);

    public void RaiseRewardReceived(AdInfo ad) => RewardReceived?.Invoke(ad.AdUnitId, ad);

    public void RaiseHidden(AdInfo ad) => Hidden?.Invoke(ad.AdUnitId, ad);
}
