using System.Numerics;
using Engine.Sprites;
using Engine.Text;
using Engine.Ui;

namespace Engine.Render3D;

public enum QuadFacing
{
    /// <summary>As the transform turns it; readable from either side.</summary>
    Transform,
    /// <summary>Upright, turned about the vertical towards the camera drawing it.</summary>
    YawToCamera,
}

/// <summary>A textured quad in the world centred on its object.</summary>
public abstract class WorldQuad : Component, IQuadSource
{
    public QuadFacing Facing { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public int Layer { get; set; }
    public Vector3 SortPosition => Transform.Position;

    protected override void OnEnable() => RenderWorld.Of(Loop).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Loop).Remove(this);

    /// <summary>The texture and world size for this frame; false draws nothing.</summary>
    protected abstract bool Prepare(IRenderer3D renderer, out Sprite? texture, out Vector2 size);

    public void DrawQuads(IRenderer3D renderer, Camera3D camera)
    {
        if (!Prepare(renderer, out var texture, out var size)) return;
        var centre = Transform.Position;
        Vector3 right, up;
        if (Facing == QuadFacing.YawToCamera)
        {
            var r = camera.Transform.Right;
            r.Y = 0;
            right = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
            up = Vector3.UnitY;
        }
        else
        {
            right = Transform.Right;
            up = Transform.Up;
            // Seen from behind, the quad is mirrored back so its text reads the right way.
            if (Vector3.Dot(camera.Transform.Right, right) < 0) right = -right;
        }
        var scale = Transform.LossyScale;
        Draw(renderer, texture, centre, right * (size.X * 0.5f * scale.X), up * (size.Y * 0.5f * scale.Y));
    }

    /// <summary>Draws the prepared quad; a textured quad unless overridden.</summary>
    protected virtual void Draw(IRenderer3D renderer, Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp) =>
        renderer.DrawQuad(texture, centre, halfRight, halfUp, Color);
}

/// <summary>A quad showing a texture that can be swapped at any time.</summary>
public sealed class WorldSprite : WorldQuad
{
    public Sprite? Texture { get; set; }
    /// <summary>World size in units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected override bool Prepare(IRenderer3D renderer, out Sprite? texture, out Vector2 size)
    {
        texture = Texture;
        size = Size;
        return Texture != null;
    }
}

/// <summary>
/// One line of text in the shipped font on a quad, drawn from the font's glyph atlas: a new text is only measured,
/// so a clock that changes every second makes no image and no texture.
/// </summary>
public sealed class WorldText : WorldQuad
{
    private string? _laidText;
    private FontFace? _laidFont;
    private int _laidSize;
    private float _width;

    public string Text { get; set; } = "";
    public FontFace Font { get; set; } = FontFace.Default;
    /// <summary>World height of the line, units.</summary>
    public float Height { get; set; } = 0.4f;
    /// <summary>Pixel size the text is drawn at.</summary>
    public int PixelSize { get; set; } = 48;
    /// <summary>How many times a text was laid out (measured): once per change.</summary>
    public int RenderCount { get; private set; }
    /// <summary>A rounded plate drawn behind the text, so it reads on any background; none while fully clear.</summary>
    public Rgba Backing { get; set; } = Rgba.White.WithAlpha(0);

    /// <summary>The backing plate's size around a text of <paramref name="text"/>: a third of the line wider at each end, a tenth taller.</summary>
    public static Vector2 PlateSize(Vector2 text) => new(text.X + (text.Y * 0.66f), text.Y * 1.1f);

    /// <summary>White rounded plate the backing is drawn with.</summary>
    public static Sprite Plate { get; } = MakePlate(96, 32, 12);

    protected override bool Prepare(IRenderer3D renderer, out Sprite? texture, out Vector2 size)
    {
        texture = null;
        size = default;
        if (string.IsNullOrEmpty(Text) || PixelSize <= 0) return false;
        if (_laidText != Text || _laidFont != Font || _laidSize != PixelSize)
        {
            _width = TextLayout.Measure(Font, Text, PixelSize);
            _laidText = Text;
            _laidFont = Font;
            _laidSize = PixelSize;
            RenderCount++;
        }
        if (_width <= 0) return false;
        size = new Vector2(Height * _width / PixelSize, Height);
        return true;
    }

    protected override void Draw(IRenderer3D renderer, Sprite? texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp)
    {
        if (Backing.A > 0)
        {
            var text = new Vector2(halfRight.Length(), halfUp.Length());
            var plate = PlateSize(text);
            renderer.DrawQuad(Plate, centre, text.X > 1e-6f ? halfRight * (plate.X / text.X) : halfRight, halfUp * (text.Y > 1e-6f ? plate.Y / text.Y : 1), Backing);
        }
        renderer.DrawText(Font, Text, PixelSize, centre, halfRight, halfUp, Color);
    }

    private static Sprite MakePlate(int width, int height, int radius)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Distance outside the rounded rectangle's inner box, antialiased over one pixel.
            var dx = MathF.Max(0, MathF.Abs(x + 0.5f - (width / 2f)) - ((width / 2f) - radius));
            var dy = MathF.Max(0, MathF.Abs(y + 0.5f - (height / 2f)) - ((height / 2f) - radius));
            var a = Math.Clamp(radius - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0, 1);
            var o = ((y * width) + x) * 4;
            pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
            pixels[o + 3] = (byte)(a * 255);
        }
        return new Sprite("label plate", width, height, pixels);
    }
}
