using Engine;
using Engine.Render3D;
using Engine.Ui;

namespace Code.MatchView.Arena;

/// <summary>The scene light of an arena whose light the server switches; put back when the arena goes.</summary>
public sealed class ArenaLighting : Component
{
    private float? _intensity;
    private Rgba _ambient;

    /// <summary>Scale of the light and the ambient while off.</summary>
    public float OffScale { get; set; } = 0.15f;

    public bool IsOff => _intensity != null;

    public void TurnOff()
    {
        if (_intensity != null) return;
        var light = RenderWorld.Of(Loop).Light;
        _intensity = light.Intensity;
        _ambient = light.Ambient;
        light.Intensity *= OffScale;
        light.Ambient = Scale(light.Ambient, OffScale);
    }

    public void TurnOn()
    {
        if (_intensity is not { } intensity) return;
        var light = RenderWorld.Of(Loop).Light;
        light.Intensity = intensity;
        light.Ambient = _ambient;
        _intensity = null;
    }

    protected override void OnDisable() => TurnOn();

    private static Rgba Scale(Rgba c, float s) => new((byte)(c.R * s), (byte)(c.G * s), (byte)(c.B * s), c.A);
}
