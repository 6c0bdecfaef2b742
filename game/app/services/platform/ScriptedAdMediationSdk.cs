/*
 * Plays an advertising SDK from a script. Calls on either set of units reach OnLoad and OnShow
 * through the delegates wired in the constructor; these record the call, take the next queued
 * outcome of that kind and post the matching Raise calls. The outcome is taken when the call is
 * made, not when the post runs, so a test must queue it beforehand. Initialisation, loads and
 * shows can also be left open, to be finished by CompleteInitialization, TriggerLoaded and
 * TriggerHidden, which raise their events at once, without the post.
 */
namespace Code.App.Services.Platform;

/// <summary>
/// For tests: queued load and show outcomes per kind (loads succeed and shows are watched when nothing is queued),
/// manual triggers, and every call recorded. Events come through the given post, so on a later frame.
/// </summary>
public sealed class ScriptedAdMediationSdk : IAdMediationSdk
{
    private readonly Action<Action> _post;
    /// <summary>
    /// Calls in order, as the method name and usually its arguments, such as "Load Rewarded u1".
    /// The key and user id are left out and read from SdkKey and UserId instead.
    /// </summary>
    private readonly List<string> _calls = [];
    /// <summary>
    /// Both kinds get their queue up front, so the lookups by kind need no missing-key check.
    /// </summary>
    private readonly Dictionary<AdKind, Queue<ScriptedLoadOutcome>> _loads = new() { [AdKind.Rewarded] = new(), [AdKind.Interstitial] = new() };
    private readonly Dictionary<AdKind, Queue<ScriptedShowOutcome>> _shows = new() { [AdKind.Rewarded] = new(), [AdKind.Interstitial] = new() };
    /// <summary>
    /// Holds at most one advertisement per kind, put there by a NeverCloses show and taken out by
    /// TriggerHidden.
    /// </summary>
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

    /// <summary>
    /// Null until SetHasUserConsent is called, which tells "never set" apart from a refusal.
    /// </summary>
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

    /// <summary>
    /// Reads ConsentDialogState now, so a test may still change it after Initialize. The state is
    /// set before the event, so handlers see it complete; a second call raises the event again.
    /// </summary>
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
        // Counts as shown even without an earlier CreateBanner, whereas the desktop SDK ignores a
        // banner it has not created.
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
        // Does nothing when no advertisement of this kind is open. Removing it before the events
        // means a repeated trigger raises nothing more.
        if (!_onScreen.Remove(kind, out var ad)) return;
        var units = Units(kind);
        // The flag alone decides: true raises a reward for an interstitial as well.
        if (rewarded) units.RaiseRewardReceived(ad);
        units.RaiseHidden(ad);
    }

    private FullscreenAdUnits Units(AdKind kind) => kind == AdKind.Rewarded ? RewardedUnits : InterstitialUnits;

    private void OnLoad(AdKind kind, string unit)
    {
        _calls.Add($"Load {kind} {unit}");
        // With one failure queued, the first load fails and the second, finding the queue empty,
        // succeeds.
        var outcome = _loads[kind].Count > 0 ? _loads[kind].Dequeue() : ScriptedLoadOutcome.Success;
        // Posts nothing, so the unit stays not ready until TriggerLoaded is called for it.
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
        // A null placement leaves a trailing space, as in "Show Rewarded u1 ", which an exact
        // comparison must include.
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
                    // Stored after the Displayed handlers run, so TriggerHidden called from inside
                    // one finds nothing to close. A second such show of the same kind replaces the
                    // first.
                    _onScreen[kind] = ad;
                    return;
                default:
                    units.RaiseDisplayed(ad);
                    // Only a rewarded unit watched to the end earns the reward; other closing
                    // outcomes go straight to hidden. The reward comes first, so a Hidden handler
                    // can already tell whether it was earned.
                    if (kind == AdKind.Rewarded && outcome.Show == ScriptedShow.Watched) units.RaiseRewardReceived(ad);
                    units.RaiseHidden(ad);
                    return;
            }
        });
    }
}
