namespace Code.App.Services.Platform;

/// <summary>Whether the data-processing consent dialog applies, as the SDK's configuration reports it.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>The configuration the SDK reports once initialised.</summary>
public sealed record AdSdkConfiguration(ConsentDialogState ConsentDialogState);

/// <summary>What the SDK tells about one advertisement.</summary>
public sealed record AdInfo(string AdUnitId, string Placement);

public enum AdKind
{
    Rewarded,
    Interstitial,
}

public enum BannerPosition
{
    TopCenter,
}

/// <summary>Rewarded or interstitial units of the mediation SDK. Events come on the main thread on a later frame.</summary>
public interface IFullscreenAdUnits
{
    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    void Show(string adUnitId, string? placement = null);

    event Action<string, AdInfo>? Loaded;
    /// <summary>Unit id and the SDK's error code.</summary>
    event Action<string, int>? LoadFailed;
    event Action<string, AdInfo>? Displayed;
    /// <summary>Unit id, the SDK's error code and the advertisement.</summary>
    event Action<string, int, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Hidden;
    event Action<string, AdInfo>? Clicked;
    /// <summary>Rewarded units only.</summary>
    event Action<string, AdInfo>? RewardReceived;
    event Action<string, AdInfo>? RevenuePaid;
}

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

/// <summary>The event plumbing of one kind of unit; the stand-ins decide when each event fires.</summary>
public class FullscreenAdUnits : IFullscreenAdUnits
{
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
        RevenuePaid?.Invoke(ad.AdUnitId, ad);
    }

    public void RaiseDisplayFailed(AdInfo ad, int code)
    {
        _ready.Remove(ad.AdUnitId);
        DisplayFailed?.Invoke(ad.AdUnitId, code, ad);
    }

    public void RaiseClicked(AdInfo ad) => Clicked?.Invoke(ad.AdUnitId, ad);

    public void RaiseRewardReceived(AdInfo ad) => RewardReceived?.Invoke(ad.AdUnitId, ad);

    public void RaiseHidden(AdInfo ad) => Hidden?.Invoke(ad.AdUnitId, ad);
}

/// <summary>How a scripted show ends.</summary>
public enum ScriptedShow
{
    /// <summary>Displayed, reward (rewarded only), hidden.</summary>
    Watched,
    /// <summary>Displayed, hidden without a reward.</summary>
    ClosedEarly,
    /// <summary>Display failed with <see cref="ScriptedShowOutcome.ErrorCode"/>.</summary>
    DisplayFailed,
    /// <summary>Displayed and never hidden, until a manual trigger.</summary>
    NeverCloses,
}

public readonly record struct ScriptedShowOutcome(ScriptedShow Show, int ErrorCode = 0);

/// <summary>A load result: loaded, failed with a code, or pending until a manual trigger.</summary>
public readonly record struct ScriptedLoadOutcome(bool Loads, int ErrorCode = 0, bool Pending = false)
{
    public static ScriptedLoadOutcome Success => new(true);
    public static ScriptedLoadOutcome Hold => new(false, 0, true);
    public static ScriptedLoadOutcome Failure(int code) => new(false, code);
}

/// <summary>
/// For tests: queued load and show outcomes per kind (loads succeed and shows are watched when nothing is queued),
/// manual triggers, and every call recorded. Events come through the given post, so on a later frame.
/// </summary>
public sealed class ScriptedAdMediationSdk : IAdMediationSdk
{
    private readonly Action<Action> _post;
    private readonly List<string> _calls = [];
    private readonly Dictionary<AdKind, Queue<ScriptedLoadOutcome>> _loads = new() { [AdKind.Rewarded] = new(), [AdKind.Interstitial] = new() };
    private readonly Dictionary<AdKind, Queue<ScriptedShowOutcome>> _shows = new() { [AdKind.Rewarded] = new(), [AdKind.Interstitial] = new() };
    private readonly Dictionary<AdKind, AdInfo> _onScreen = [];
    private readonly HashSet<string> _bannersShown = [];

    public ScriptedAdMediationSdk(Action<Action> post)
    {
        _post = post;
        RewardedUnits = new FullscreenAdUnits(AdKind.Rewarded, u => OnLoad(AdKind.Rewarded, u), (u, p) => OnShow(AdKind.Rewarded, u, p));
        InterstitialUnits = new FullscreenAdUnits(AdKind.Interstitial, u => OnLoad(AdKind.Interstitial, u), (u, p) => OnShow(AdKind.Interstitial, u, p));
    }

    public IReadOnlyList<string> Calls => _calls;

    public bool IsInitialized { get; private set; }

    public AdSdkConfiguration? Configuration { get; private set; }

    /// <summary>The configuration initialisation reports.</summary>
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.DoesNotApply;

    /// <summary>When clear, initialisation waits for <see cref="CompleteInitialization"/>.</summary>
    public bool AutoInitialize { get; set; } = true;

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public bool? UserConsent { get; private set; }

    public IReadOnlyCollection<string> BannersShown => _bannersShown;

    public event Action<AdSdkConfiguration>? Initialized;

    public FullscreenAdUnits RewardedUnits { get; }

    public FullscreenAdUnits InterstitialUnits { get; }

    public IFullscreenAdUnits Rewarded => RewardedUnits;

    public IFullscreenAdUnits Interstitial => InterstitialUnits;

    public void QueueLoad(AdKind kind, ScriptedLoadOutcome outcome) => _loads[kind].Enqueue(outcome);

    public void QueueShow(AdKind kind, ScriptedShowOutcome outcome) => _shows[kind].Enqueue(outcome);

    public void SetSdkKey(string sdkKey)
    {
        _calls.Add("SetSdkKey");
        SdkKey = sdkKey;
    }

    public void SetUserId(string userId)
    {
        _calls.Add("SetUserId");
        UserId = userId;
    }

    public void Initialize()
    {
        _calls.Add("Initialize");
        if (AutoInitialize) _post(CompleteInitialization);
    }

    public void CompleteInitialization()
    {
        IsInitialized = true;
        Configuration = new AdSdkConfiguration(ConsentDialogState);
        Initialized?.Invoke(Configuration);
    }

    public void SetHasUserConsent(bool consent)
    {
        _calls.Add($"SetHasUserConsent {consent}");
        UserConsent = consent;
    }

    public void ShowMediationDebugger() => _calls.Add("ShowMediationDebugger");

    public void CreateBanner(string adUnitId, BannerPosition position) => _calls.Add($"CreateBanner {adUnitId} {position}");

    public void ShowBanner(string adUnitId)
    {
        _calls.Add($"ShowBanner {adUnitId}");
        _bannersShown.Add(adUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        _calls.Add($"HideBanner {adUnitId}");
        _bannersShown.Remove(adUnitId);
    }

    /// <summary>Ends an advertisement still on screen (a <see cref="ScriptedShow.NeverCloses"/> one) as hidden.</summary>
    public void TriggerHidden(AdKind kind, bool rewarded)
    {
        if (!_onScreen.Remove(kind, out var ad)) return;
        var units = Units(kind);
        if (rewarded) units.RaiseRewardReceived(ad);
        units.RaiseHidden(ad);
    }

    private FullscreenAdUnits Units(AdKind kind) => kind == AdKind.Rewarded ? RewardedUnits : InterstitialUnits;

    private void OnLoad(AdKind kind, string unit)
    {
        _calls.Add($"Load {kind} {unit}");
        var outcome = _loads[kind].Count > 0 ? _loads[kind].Dequeue() : ScriptedLoadOutcome.Success;
        if (outcome.Pending) return;
        _post(() =>
        {
            if (outcome.Loads) Units(kind).RaiseLoaded(unit);
            else Units(kind).RaiseLoadFailed(unit, outcome.ErrorCode);
        });
    }

    /// <summary>A pending load (queued as <see cref="ScriptedLoadOutcome.Hold"/>) completes now.</summary>
    public void TriggerLoaded(AdKind kind, string unit) => Units(kind).RaiseLoaded(unit);

    private void OnShow(AdKind kind, string unit, string? placement)
    {
        _calls.Add($"Show {kind} {unit} {placement}");
        var outcome = _shows[kind].Count > 0 ? _shows[kind].Dequeue() : new ScriptedShowOutcome(ScriptedShow.Watched);
        var ad = new AdInfo(unit, placement ?? "");
        var units = Units(kind);
        _post(() =>
        {
            switch (outcome.Show)
            {
                case ScriptedShow.DisplayFailed:
                    units.RaiseDisplayFailed(ad, outcome.ErrorCode);
                    return;
                case ScriptedShow.NeverCloses:
                    units.RaiseDisplayed(ad);
                    _onScreen[kind] = ad;
                    return;
                default:
                    units.RaiseDisplayed(ad);
                    if (kind == AdKind.Rewarded && outcome.Show == ScriptedShow.Watched) units.RaiseRewardReceived(ad);
                    units.RaiseHidden(ad);
                    return;
            }
        });
    }
}
