using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Code.App.Services.Platform;

/// <summary>
/// Desktop advertisements: every rewarded load fills, an interstitial one only when interstitials are switched on
/// (otherwise it stays not loaded, so nothing the player did not ask for interrupts play); a show covers the window with an
/// advertisement card (our own words from content/Loc.csv, never the placement), counts down, then offers Close (a rewarded one has then been watched to the end); the banner is a strip at the top centre.
/// Nothing touches the network.
/// </summary>
public sealed class DesktopAdMediationSdk : IAdMediationSdk
{
    public const int OverlaySortOrder = 1000;
    public const int BannerSortOrder = 900;
    public static readonly Rgba OverlayColor = new(16, 18, 30, 240);
    public static readonly Rgba BannerColor = new(250, 200, 60);

    private readonly EngineLoop _loop;
    private readonly float _countdown;
    private readonly Dictionary<string, GameObject> _banners = [];
    private readonly FullscreenAdUnits _rewarded;
    private readonly FullscreenAdUnits _interstitial;
    private readonly bool _interstitials;
    private readonly AdCardTexts _texts;
    private readonly IconSet? _icons;
    private AdOverlay? _overlay;

    /// <summary>
    /// The card's picture comes from <paramref name="icons"/>, a plain panel without them; its words from
    /// <paramref name="texts"/>, read from the resources when not given.
    /// </summary>
    public DesktopAdMediationSdk(EngineLoop loop, bool interstitials, float countdownSeconds = 3f, IconSet? icons = null, AdCardTexts? texts = null)
    {
        _loop = loop;
        _texts = texts ?? AdCardTexts.Load(loop.Resources);
        _icons = icons;
        _interstitials = interstitials;
        _countdown = Math.Max(0, countdownSeconds);
        _rewarded = new FullscreenAdUnits(AdKind.Rewarded, u => Load(AdKind.Rewarded, u), (u, p) => Show(AdKind.Rewarded, u, p));
        _interstitial = new FullscreenAdUnits(AdKind.Interstitial, u => Load(AdKind.Interstitial, u), (u, p) => Show(AdKind.Interstitial, u, p));
    }

    public bool IsInitialized { get; private set; }

    public AdSdkConfiguration? Configuration { get; private set; }

    public event Action<AdSdkConfiguration>? Initialized;

    public IFullscreenAdUnits Rewarded => _rewarded;

    public IFullscreenAdUnits Interstitial => _interstitial;

    /// <summary>The advertisement on screen, if any.</summary>
    public AdOverlay? Overlay => _overlay is { IsDestroyed: false } ? _overlay : null;

    public void SetSdkKey(string sdkKey) { }

    public void SetUserId(string userId) { }

    public void Initialize() => _loop.Post(() =>
    {
        IsInitialized = true;
        // No consent dialog on the desktop: nothing is collected.
        Configuration = new AdSdkConfiguration(ConsentDialogState.DoesNotApply);
        Initialized?.Invoke(Configuration);
    });

    public void SetHasUserConsent(bool consent) { }

    public void ShowMediationDebugger() => _loop.Log.Info("[Ads] the desktop advertisements have no mediation debugger");

    private FullscreenAdUnits Units(AdKind kind) => kind == AdKind.Rewarded ? _rewarded : _interstitial;

    private void Load(AdKind kind, string unit)
    {
        // Never filled rather than failed: a failed load would be retried for the whole session.
        if (kind == AdKind.Interstitial && !_interstitials) return;
        _loop.Post(() => Units(kind).RaiseLoaded(unit));
    }

    private void Show(AdKind kind, string unit, string? placement)
    {
        var ad = new AdInfo(unit, placement ?? "");
        _loop.Post(() =>
        {
            var units = Units(kind);
            if (Overlay != null)
            {
                units.RaiseDisplayFailed(ad, -23);
                return;
            }
            units.RaiseDisplayed(ad);
            _overlay = AdOverlay.Open(_loop, kind, _texts, _icons, _countdown, () =>
            {
                if (kind == AdKind.Rewarded) units.RaiseRewardReceived(ad);
                units.RaiseHidden(ad);
            });
        });
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (_banners.TryGetValue(adUnitId, out var old) && !old.IsDestroyed) return;
        var canvas = UiFactory.Canvas(_loop, "AdBanner", BannerSortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var strip = UiFactory.Image(canvas.GameObject, "Strip", BannerColor, 8);
        strip.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(728, 90), new Vector2(0.5f, 0f));
        var label = UiFactory.Label(strip.GameObject, "Advertisement banner", UiTheme.FontSize, new Rgba(30, 30, 40), HorizontalAlign.Center);
        label.RectTransform.Stretch();
        canvas.GameObject.SetActive(false);
        _banners[adUnitId] = canvas.GameObject;
    }

    public bool IsBannerShown(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && !b.IsDestroyed && b.ActiveSelf;

    public void ShowBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var banner) && !banner.IsDestroyed) banner.SetActive(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var banner) && !banner.IsDestroyed) banner.SetActive(false);
    }
}
