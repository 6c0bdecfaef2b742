/*
 * Builds the advertisement card and runs its countdown. Open lays out the canvas, attaches this
 * component to it, hands over the parts and paints the first state. Update then lowers the
 * remaining seconds frame by frame, and Refresh swaps the countdown for the Close button at zero.
 * Close destroys the canvas object and calls the given callback, through which
 * DesktopAdMediationSdk raises its reward and hidden events. The component relies on fields that
 * Open fills in, so create it through Open and not by adding it to an object directly.
 */
using System.Numerics;
using Code.App.Ui;
using Engine;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Code.App.Services.Platform;

/// <summary>
/// The full-window desktop advertisement: a card with the advertisement badge, its drawing, a friendly title and what
/// the player gets from it, a countdown on unscaled time, then a Close button.
/// </summary>
public sealed class AdOverlay : Component
{
    public static readonly Rgba CardColor = Rgba.Hex(0x1F2436);
    public static readonly Rgba BadgeColor = UiTheme.Warning;

    private UiText _countdownLabel = null!;
    private Button _close = null!;
    /// <summary>
    /// Seconds still to wait; zero or less means the advertisement may be closed.
    /// </summary>
    private float _left;
    private Action _onClosed = null!;

    public float SecondsLeft => _left;

    public Button CloseButton => _close;

    public UiText Title { get; private set; } = null!;

    public UiImage Picture { get; private set; } = null!;

    public static AdOverlay Open(EngineLoop loop, AdKind kind, AdCardTexts texts, IconSet? icons, float countdown, Action onClosed)
    {
        var canvas = UiFactory.Canvas(loop, "AdOverlay", DesktopAdMediationSdk.OverlaySortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var cover = UiFactory.Image(canvas.GameObject, "Cover", DesktopAdMediationSdk.OverlayColor);
        cover.RectTransform.Stretch();
        var card = UiFactory.Image(cover.GameObject, "Card", CardColor, 28);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(1000, 590));
        var c = card.GameObject;
        var badge = UiFactory.Image(c, "Badge", BadgeColor, 10);
        badge.RectTransform.Place(new Vector2(0, 0), new Vector2(40, 36), new Vector2(180, 48), Vector2.Zero);
        UiFactory.Label(badge.GameObject, texts.Badge, UiTheme.SmallFontSize, UiTheme.Backdrop, HorizontalAlign.Center, "BadgeText").RectTransform.Stretch();
        // Without drawings the picture is a plain panel of the badge's colour.
        var picture = UiFactory.Image(c, "Picture", UiTheme.AccentSoft, 20);
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -155), new Vector2(200, 200));
        picture.RaycastTarget = false;
        // A missing icon set and a set without this drawing both leave the plain panel in place.
        if (icons?.Get(IconNames.AdVideo) is { } drawing) (picture.Sprite, picture.Color, picture.PreserveAspect) = (drawing, Rgba.White, true);
        // Card coordinates: the card sits 75 above the window's centre.
        var title = UiFactory.Label(c, texts.Title, UiTheme.TitleFontSize, UiTheme.Text, HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -5), new Vector2(940, 80));
        var line = UiFactory.Label(c, kind == AdKind.Rewarded ? texts.Rewarded : texts.Interstitial, UiTheme.FontSize, UiTheme.TextMuted,
            HorizontalAlign.Center, "Line");
        line.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(940, 50));
        var counter = UiFactory.Label(c, "", UiTheme.FontSize, UiTheme.Text, HorizontalAlign.Center, "Countdown");
        // The counter and the Close button share this spot, which works because Refresh shows only
        // one of them at a time.
        counter.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 195), new Vector2(600, 50));
        var close = UiFactory.Button(c, "Close", name: "Close");
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 195), new Vector2(260, 72));

        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay._countdownLabel = counter;
        overlay._close = close;
        overlay._left = countdown;
        overlay._onClosed = onClosed;
        overlay.Title = title;
        overlay.Picture = picture;
        close.OnClick.AddListener(overlay.Close);
        // Paints the first state at once, so the button is hidden before any Update. With a
        // countdown of 0 this is the only refresh, since Update returns early.
        overlay.Refresh();
        return overlay;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        // Clamped at zero: with 0.01 left and a frame of 0.02 the result is 0, not -0.01.
        _left = Math.Max(0, _left - Loop.Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        var done = _left <= 0;
        _close.GameObject.SetActive(done);
        // Rounds up, so 2.1 seconds reads "Close in 3" and 0.2 reads "Close in 1"; a 0 is never
        // shown.
        _countdownLabel.Text = done ? "" : $"Close in {(int)MathF.Ceiling(_left)}";
    }

    public void Close()
    {
        // Code can call this without the button, so an early call is ignored, as is one on a
        // destroyed overlay, which keeps the callback from running again.
        if (_left > 0 || IsDestroyed) return;
        GameObject.Destroy();
        _onClosed();
    }
}
