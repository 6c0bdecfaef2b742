using Engine;
using Engine.Ui;

namespace Code.MatchView.Hud;

/// <summary>The full-screen pain flash: each kick adds to the alpha reached so far and restarts the fade, on game time.</summary>
public sealed class PainIndicator : Component
{
    private UiImage _image = null!;
    private Rgba _color = Rgba.White;
    private float _alpha = 1f;
    private float _lastKickTime;
    private float _lastKickAlpha;
    private bool _isPainfully;

    public float AlphaPerKick { get; set; } = 0.25f;

    public float TimeToDisappear { get; set; } = 3f;

    /// <summary>How opaque the image is drawn at an alpha of 1 and above, so the flash tints the arena rather than hiding it.</summary>
    public float MaxOpacity { get; set; } = 0.45f;

    /// <summary>The alpha before clamping to the image's 0-255; above 1 the flash shows fully opaque.</summary>
    public float CurrentAlpha => _alpha;

    public float LastKickAlpha => _lastKickAlpha;

    public bool IsPainfully => _isPainfully;

    protected override void OnCreate()
    {
        _image = GameObject.GetComponent<UiImage>() ?? GameObject.AddComponent<UiImage>();
        _color = _image.Color with { A = 255 };
    }

    public void Kick()
    {
        _lastKickAlpha = _alpha + AlphaPerKick;
        _lastKickTime = Loop.Time.Time;
        _isPainfully = true;
        _image.Enabled = true;
    }

    protected override void Update()
    {
        if (!_isPainfully) return;
        var t = TimeToDisappear > 0 ? (Loop.Time.Time - _lastKickTime) / TimeToDisappear : 1f;
        _alpha = _lastKickAlpha + (0 - _lastKickAlpha) * Math.Clamp(t, 0, 1);
        _image.Color = _color with { A = (byte)(Math.Clamp(_alpha, 0, 1) * MaxOpacity * 255f) };
        if (t >= 1) StopPain();
    }

    public void StopPain()
    {
        _isPainfully = false;
        _image.Enabled = false;
    }
}
