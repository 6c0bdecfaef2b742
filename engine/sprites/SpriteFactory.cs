/*
 * Each shape method describes its outline as a signed distance function in pixels, and Raster
 * samples that function once per pixel to make the alpha channel. Since distances are negative
 * inside, subtracting a half-width from the distance to a line thickens it into a stroke, and
 * MathF.Min of two distances unites the shapes. Solid skips all this and fills its bytes directly.
 * Nothing is shared between calls: the lambdas capture only their own call's values, so sprites
 * can be built on any thread.
 */
using Engine.Ui;

namespace Engine.Sprites;

/// <summary>
/// Simple anti-aliased sprites drawn in code (the game ships no art): rounded rectangles, circles,
/// rings and a few icons built from shapes. Shapes are white unless a colour is given, so an image's
/// tint colours them.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Takes a point in pixels from the top left corner, y growing downwards. The result must be in
    /// pixels too, because Raster spreads the edge over one unit of it.
    /// </summary>
    private delegate float Distance(float x, float y);

    /// <summary>A rounded rectangle, nine-sliced at its corners so it stretches cleanly.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Rgba? color = null)
    {
        // A radius above half the shorter side would make the corner arcs overlap: 30 asked for on
        // a 40x20 sprite becomes 10.
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2f);
        // Rounded up so the border holds the whole curve: a radius of 6.3 needs 7 pixels, or
        // stretching would distort the arc's end.
        var r = (int)MathF.Ceiling(radius);
        return new Sprite("rounded", width, height, Raster(width, height, color ?? Rgba.White,
            (x, y) => RoundedBox(x - width / 2f, y - height / 2f, width / 2f, height / 2f, radius)))
        {
            Border = (r, r, r, r),
        };
    }

    public static Sprite Circle(int diameter, Rgba? color = null)
    {
        var c = diameter / 2f;
        return new Sprite("circle", diameter, diameter, Raster(diameter, diameter, color ?? Rgba.White,
            (x, y) => Len(x - c, y - c) - c));
    }

    public static Sprite Ring(int diameter, float thickness, Rgba? color = null)
    {
        // The band's middle line runs half a thickness inside the edge, so the ring fills the
        // image without being clipped. With diameter 20 and thickness 4 the middle radius is 8 and
        // the band runs from 6 to 10.
        var c = diameter / 2f;
        return new Sprite("ring", diameter, diameter, Raster(diameter, diameter, color ?? Rgba.White,
            (x, y) => MathF.Abs(Len(x - c, y - c) - (c - thickness / 2)) - thickness / 2));
    }

    /// <summary>A check mark.</summary>
    public static Sprite Check(int size, Rgba? color = null)
    {
        // w is half the stroke's width, since it is taken off the distance on both sides of the
        // line: size 100 gives strokes 22 pixels wide with round ends.
        float s = size, w = size * 0.11f;
        // Both segments share the point (0.42, 0.76), so the strokes join at the corner without a
        // gap.
        return new Sprite("check", size, size, Raster(size, size, color ?? Rgba.White, (x, y) => MathF.Min(
            Segment(x, y, s * 0.18f, s * 0.52f, s * 0.42f, s * 0.76f) - w,
            Segment(x, y, s * 0.42f, s * 0.76f, s * 0.84f, s * 0.26f) - w)));
    }

    /// <summary>A diagonal cross (close, wrong).</summary>
    public static Sprite Cross(int size, Rgba? color = null)
    {
        // a and b serve as both x and y, which puts the two diagonals on one centred square.
        float s = size, w = size * 0.1f, a = s * 0.22f, b = s * 0.78f;
        return new Sprite("cross", size, size, Raster(size, size, color ?? Rgba.White, (x, y) => MathF.Min(
            Segment(x, y, a, a, b, b) - w, Segment(x, y, a, b, b, a) - w)));
    }

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star(int size, Rgba? color = null)
    {
        var c = size / 2f;
        var outer = size * 0.48f;
        var inner = outer * 0.45f;
        Span<float> px = stackalloc float[10];
        Span<float> py = stackalloc float[10];
        for (var i = 0; i < 10; i++)
        {
            // The ten corners lie 36 degrees apart and alternate between the outer and inner
            // radius. The first is at -90 degrees, which points up because y grows downwards.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            px[i] = c + rr * MathF.Cos(a);
            py[i] = c + rr * MathF.Sin(a);
        }
        // A lambda cannot capture a span, so the corners are copied to arrays.
        var xs = px.ToArray();
        var ys = py.ToArray();
        return new Sprite("star", size, size, Raster(size, size, color ?? Rgba.White, (x, y) => Polygon(x, y, xs, ys)));
    }

    /// <summary>A triangle pointing right (play, next); rotate by drawing flipped source rects.</summary>
    public static Sprite Arrow(int size, Rgba? color = null)
    {
        float s = size;
        float[] xs = [s * 0.28f, s * 0.80f, s * 0.28f];
        float[] ys = [s * 0.18f, s * 0.5f, s * 0.82f];
        return new Sprite("arrow", size, size, Raster(size, size, color ?? Rgba.White, (x, y) => Polygon(x, y, xs, ys)));
    }

    /// <summary>Three horizontal bars (menu).</summary>
    public static Sprite Bars(int size, Rgba? color = null)
    {
        // Half the bar's thickness: at size 100 the bars are 14 pixels thick around y = 30, 50 and
        // 70, leaving gaps of 6.
        float s = size, w = s * 0.07f;
        return new Sprite("bars", size, size, Raster(size, size, color ?? Rgba.White, (x, y) => MathF.Min(
            Segment(x, y, s * 0.22f, s * 0.3f, s * 0.78f, s * 0.3f) - w,
            MathF.Min(Segment(x, y, s * 0.22f, s * 0.5f, s * 0.78f, s * 0.5f) - w,
                Segment(x, y, s * 0.22f, s * 0.7f, s * 0.78f, s * 0.7f) - w))));
    }

    /// <summary>A speaker (sound), with sound waves when <paramref name="on"/>, crossed out when off.</summary>
    public static Sprite Speaker(int size, bool on, Rgba? color = null)
    {
        float s = size;
        // Corners in order around the outline: a small box on the left that flares into a cone
        // ending at x = 0.5. Polygon closes the outline from the last corner to the first.
        float[] xs = [s * 0.14f, s * 0.30f, s * 0.50f, s * 0.50f, s * 0.30f, s * 0.14f];
        float[] ys = [s * 0.38f, s * 0.38f, s * 0.18f, s * 0.82f, s * 0.62f, s * 0.62f];
        var w = s * 0.05f;
        return new Sprite(on ? "speaker_on" : "speaker_off", size, size, Raster(size, size, color ?? Rgba.White, (x, y) =>
        {
            var body = Polygon(x, y, xs, ys);
            float extra;
            if (on)
            {
                // The waves are arcs of two circles, radii 0.18 and 0.32 of the size, centred on
                // the middle of the cone's wide end.
                var d = Len(x - s * 0.5f, y - s * 0.5f);
                // MathF.Max intersects the circles with a wedge opening to the right. Left of 0.56
                // the 1000 added puts every point far outside, which hides the arcs behind the
                // speaker; elsewhere the term is zero within the wedge and grows above and below
                // it.
                var side = x < s * 0.56f ? 1e3f : 0f;
                extra = MathF.Max(MathF.Min(MathF.Abs(d - s * 0.18f), MathF.Abs(d - s * 0.32f)) - w, side
                    + MathF.Max(0, MathF.Abs(y - s * 0.5f) - (x - s * 0.5f) * 1.1f));
            }
            else
            {
                // Both strokes of the cross have the same width, so w can be taken off once, after
                // the nearer one is chosen.
                extra = MathF.Min(Segment(x, y, s * 0.62f, s * 0.36f, s * 0.86f, s * 0.64f),
                    Segment(x, y, s * 0.62f, s * 0.64f, s * 0.86f, s * 0.36f)) - w;
            }
            return MathF.Min(body, extra);
        }));
    }

    /// <summary>A flat colour, e.g. a 1x1 white pixel for tinted quads.</summary>
    public static Sprite Solid(int width, int height, Rgba color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R; pixels[i + 1] = color.G; pixels[i + 2] = color.B; pixels[i + 3] = color.A;
        }
        return new Sprite("solid", width, height, pixels);
    }

    // Coverage from a signed distance (negative inside), one pixel of anti-aliasing.
    private static byte[] Raster(int width, int height, Rgba color, Distance distance)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Sampled at the pixel's centre, so pixel 0 is measured at 0.5 and symmetric shapes
            // come out symmetric.
            var d = distance(x + 0.5f, y + 0.5f);
            // An edge through the pixel's centre (d = 0) covers half of it; d = 0.25 gives 0.25,
            // and beyond half a pixel either way the pixel is empty or full.
            var coverage = Math.Clamp(0.5f - d, 0, 1);
            var i = (y * width + x) * 4;
            // The colour is written unscaled even where alpha is 0, so blending neighbouring
            // pixels across an edge changes the alpha and not the hue.
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            // The cast truncates, so 0.5 is added to round to nearest: 255 * 0.25 = 63.75 is
            // stored as 64.
            pixels[i + 3] = (byte)(color.A * coverage + 0.5f);
        }
        return pixels;
    }

    internal static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Signed distance to a box centred on the origin, with half sizes hw and hh and corner radius
    /// r. r must not exceed either half size.
    /// </summary>
    internal static float RoundedBox(float x, float y, float hw, float hh, float r)
    {
        // MathF.Abs folds the four corners into one, and q is measured from that corner's arc
        // centre. For a 20x10 box with r = 3, the point (10, 5) gives q = (3, 3) and a distance of
        // 4.24 - 3 = 1.24, so the square corner is outside.
        var qx = MathF.Abs(x) - hw + r;
        var qy = MathF.Abs(y) - hh + r;
        // The first term counts only outside the inner box and the second only within it: the
        // centre of that same box gives 0 - 2 - 3 = -5.
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    internal static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // t is the point's projection on the line, 0 at a and 1 at b. Clamping it measures from
        // the nearer end beyond the segment, which rounds stroke ends. The ends must differ, or
        // this divides zero by zero.
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Len(px - ax - dx * t, py - ay - dy * t);
    }

    // Signed distance to a simple polygon (even-odd inside test).
    internal static float Polygon(float px, float py, float[] xs, float[] ys)
    {
        var d = float.MaxValue;
        var inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = xs.Length - 1; i < xs.Length; j = i++)
        {
            d = MathF.Min(d, Segment(px, py, xs[j], ys[j], xs[i], ys[i]));
            // Flips for each edge crossed by a ray to the right; an odd count means inside.
            // Comparing both ends with the same strict test counts a shared corner once and skips
            // horizontal edges, so the division never sees a zero height.
            if ((ys[i] > py) != (ys[j] > py) && px < (xs[j] - xs[i]) * (py - ys[i]) / (ys[j] - ys[i]) + xs[i])
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
