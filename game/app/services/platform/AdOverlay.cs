using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.App.Services.Platform;

/// <summary>The full-window desktop advertisement: its text, a countdown on unscaled time, then a Close button.</summary>
public sealed class AdOverlay : Component
{
    private UiText _countdownLabel = null!;
    private Button _close = null!;
    private float _left;
    private Action _onClosed = null!;

    public float SecondsLeft => _left;

    public Button CloseButton => _close;

    public static AdOverlay Open(EngineLoop loop, AdInfo ad, float countdown, Action onClosed)
    {
        var canvas = UiFactory.Canvas(loop, "AdOverlay", DesktopAdMediationSdk.OverlaySortOrder);
        canvas.GameObject.DontDestroyOnLoad();
        var cover = UiFactory.Image(canvas.GameObject, "Cover", DesktopAdMediationSdk.OverlayColor);
        cover.RectTransform.Stretch();
        var title = UiFactory.Label(cover.GameObject, $"Advertisement: {ad.Placement}", UiTheme.TitleFontSize, UiTheme.Text,
            HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1400, 80));
        var counter = UiFactory.Label(cover.GameObject, "", UiTheme.FontSize, UiTheme.Text, HorizontalAlign.Center, "Countdown");
        counter.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 50));
        var close = UiFactory.Button(cover.GameObject, "Close", name: "Close");
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(260, 72));

        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay._countdownLabel = counter;
        overlay._close = close;
        overlay._left = countdown;
        overlay._onClosed = onClosed;
        close.OnClick.AddListener(overlay.Close);
        overlay.Refresh();
        return overlay;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left = Math.Max(0, _left - Loop.Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        var done = _left <= 0;
        _close.GameObject.SetActive(done);
        _countdownLabel.Text = done ? "" : $"Close in {(int)MathF.Ceiling(_left)}";
    }

    public void Close()
    {
        if (_left > 0 || IsDestroyed) return;
        GameObject.Destroy();
        _onClosed();
    }
}
