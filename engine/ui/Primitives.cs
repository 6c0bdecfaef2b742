/*
 * Immutable colour and rectangle values whose operations return new values, with colour results
 * rounded to bytes and the far edges computed from position and size.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB or 0xRRGGBBAA (when <paramref name="withAlpha"/>).</summary>
    public static Rgba Hex(uint value, bool withAlpha = false) => withAlpha
        ? new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value)
        : new((byte)(value >> 16), (byte)(value >> 8), (byte)value);

    /// <summary>Component-wise product, as a tint applies.</summary>
    public Rgba Multiply(Rgba o) => new(Mul(R, o.R), Mul(G, o.G), Mul(B, o.B), Mul(A, o.A));

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Clamping before the cast keeps factors above 1 at 255 and negative ones at 0; the 0.5
    /// rounds, so 255 at half is 128.
    /// </summary>
    public Rgba FadeAlpha(float factor) => new(R, G, B, (byte)Math.Clamp(A * factor + 0.5f, 0, 255));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps each channel between its two ends, so the cast in L stays in byte range.
        t = Math.Clamp(t, 0, 1);
        return new(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }

    /// <summary>
    /// Adding 127 rounds to nearest: 200 times 200 gives 157, where plain division gives 156.
    /// Multiplying by 255 leaves a channel unchanged.
    /// </summary>
    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
    private static byte L(byte a, byte b, float t) => (byte)(a + (b - a) * t + 0.5f);
}

/// <summary>An axis-aligned rectangle in screen pixels, y pointing down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Half-open on the far edges, so touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public UiRect Intersect(UiRect o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right);
        var y1 = MathF.Min(Bottom, o.Bottom);
        // Rectangles that do not overlap would give a negative size; clamped to 0, the result
        // contains no point.
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Width 10 inset by 6 becomes 0, not -2, though the corner still moves by 6. A negative inset
    /// grows the rectangle.
    /// </summary>
    public UiRect Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
