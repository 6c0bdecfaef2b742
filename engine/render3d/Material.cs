using Engine.Sprites;
using Engine.Ui;

namespace Engine.Render3D;

/// <summary>How a mesh is filled: a colour (alpha below 255 draws it see-through), an optional texture, lit or not.</summary>
public sealed class Material
{
    public Material(Rgba color, Sprite? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Material() : this(Rgba.White) { }

    public Rgba Color { get; set; }
    public Sprite? Texture { get; set; }
    /// <summary>Shaded by the scene's light; unlit materials show their colour as it is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Opacity from 0 to 1, the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color.WithAlpha((byte)Math.Clamp(MathF.Round(value * 255), 0, 255));
    }

    /// <summary>Drawn in the see-through pass even at full alpha, for textures with clear parts.</summary>
    public bool Blended { get; set; }

    public bool IsTransparent => Color.A < 255 || Blended;

    public Material Clone() => new(Color, Texture) { Lit = Lit, Blended = Blended };

    public override string ToString() => $"Material {Color}{(Texture != null ? " " + Texture.Name : "")}";
}

/// <summary>The scene's one directional light; changes apply from the next frame drawn.</summary>
public sealed class Lighting
{
    private System.Numerics.Vector3 _direction = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.6f));

    /// <summary>Where the light travels (from the light towards the scene).</summary>
    public System.Numerics.Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? System.Numerics.Vector3.Normalize(value) : _direction;
    }

    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every face, lit or in shade.</summary>
    public Rgba Ambient { get; set; } = new(110, 110, 125);
}
