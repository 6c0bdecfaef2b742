/*
 * Turns a described icon shape into numbers that can be sampled per pixel. From validates the
 * description, reduces it to a centre with extents or to a vertex list, and stores bounds that
 * include the stroke. VectorIcon then walks those bounds and calls Distance for each pixel, which
 * picks the formula by kind. Bad input surfaces as InvalidDataException, to which VectorIcon adds
 * the icon name and shape number.
 */
using System.Globalization;
using Engine.Sprites;

namespace Engine.Ui.Icons;

/// <summary>A shape checked and measured once, ready to paint: its signed distance in icon units and its bounds.</summary>
internal sealed class CompiledShape
{
    /// <summary>
    /// Never Star once From has returned, since stars are stored as polygons.
    /// </summary>
    private VectorShapeKind _kind;
    /// <summary>
    /// Angles are in degrees clockwise from 12 o'clock, and _span is above 0 and at most 360.
    /// </summary>
    private float _cx, _cy, _hw, _hh, _radius, _width, _from, _span;
    private float[] _xs = [], _ys = [];
    private bool _outline;

    public Rgba Color;
    public bool Cut;
    public float MinX, MinY, MaxX, MaxY;

    public static CompiledShape From(VectorShape v)
    {
        // The negated comparison also rejects NaN, which would pass a plain "less than 0" test.
        if (!(v.Width >= 0) || !float.IsFinite(v.Width)) throw new InvalidDataException("width must be 0 or more");
        var s = new CompiledShape { _kind = v.Kind, Color = ParseColor(v.Color), Cut = v.Cut, _width = v.Width, _outline = v.Width > 0 };
        switch (v.Kind)
        {
            case VectorShapeKind.Circle:
            case VectorShapeKind.Arc:
                (s._cx, s._cy) = Pair(v.At, "at");
                s._radius = Positive(v.Radius, "radius");
                s.Bound(s._cx - s._radius, s._cy - s._radius, s._cx + s._radius, s._cy + s._radius);
                if (v.Kind == VectorShapeKind.Arc)
                {
                    Positive(v.Width, "width");
                    // Together these tests also refuse NaN and infinite angles. From 350 to 370 is
                    // valid and becomes start 350, span 20.
                    if (!(v.To > v.From) || v.To - v.From > 360) throw new InvalidDataException("'to' must be above 'from', at most 360 degrees on");
                    (s._from, s._span) = (Turn(v.From), v.To - v.From);
                }
                break;
            case VectorShapeKind.Rect:
                var (x, y) = Pair(v.At, "at");
                var (w, h) = Pair(v.Size, "size");
                (s._hw, s._hh) = (Positive(w, "size") / 2, Positive(h, "size") / 2);
                (s._cx, s._cy) = (x + s._hw, y + s._hh);
                if (!(v.Radius >= 0)) throw new InvalidDataException("radius must be 0 or more");
                // A corner cannot exceed half the shorter side: a 20 by 10 rect with radius 8 gets
                // 5.
                s._radius = MathF.Min(v.Radius, MathF.Min(s._hw, s._hh));
                s.Bound(x, y, x + w, y + h);
                break;
            case VectorShapeKind.Polygon:
            case VectorShapeKind.Line:
                var least = v.Kind == VectorShapeKind.Polygon ? 3 : 2;
                if (v.Points is not { } points || points.Length < least) throw new InvalidDataException($"needs at least {least} points");
                if (v.Kind == VectorShapeKind.Line) Positive(v.Width, "width");
                s._xs = new float[v.Points.Length];
                s._ys = new float[v.Points.Length];
                for (var i = 0; i < v.Points.Length; i++) (s._xs[i], s._ys[i]) = Pair(v.Points[i], "point");
                s.Bound(s._xs.Min(), s._ys.Min(), s._xs.Max(), s._ys.Max());
                break;
            case VectorShapeKind.Star:
                var (cx, cy) = Pair(v.At, "at");
                var outer = Positive(v.Radius, "radius");
                var inner = Positive(v.Inner, "inner");
                if (inner >= outer) throw new InvalidDataException("inner must be below radius");
                if (v.Tips is < 3 or > 32) throw new InvalidDataException("tips must be 3 to 32");
                s._kind = VectorShapeKind.Polygon;
                s._xs = new float[2 * v.Tips];
                s._ys = new float[2 * v.Tips];
                for (var i = 0; i < s._xs.Length; i++)
                {
                    // Tips and notches alternate every half tip, starting straight up. Five tips
                    // give ten vertices 36 degrees apart, even ones on the outer radius.
                    var a = MathF.PI * i / v.Tips;
                    var r = i % 2 == 0 ? outer : inner;
                    (s._xs[i], s._ys[i]) = (cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
                }
                s.Bound(cx - outer, cy - outer, cx + outer, cy + outer);
                break;
            default:
                throw new InvalidDataException("unknown kind");
        }
        return s;
    }

    /// <summary>
    /// Negative inside the painted area, zero on its edge, positive outside; the rasterizer turns
    /// this into edge coverage.
    /// </summary>
    public float Distance(float px, float py)
    {
        var d = _kind switch
        {
            VectorShapeKind.Circle => SpriteFactory.Len(px - _cx, py - _cy) - _radius,
            VectorShapeKind.Rect => SpriteFactory.RoundedBox(px - _cx, py - _cy, _hw, _hh, _radius),
            VectorShapeKind.Polygon => SpriteFactory.Polygon(px, py, _xs, _ys),
            VectorShapeKind.Line => Polyline(px, py),
            _ => ArcDistance(px, py),
        };
        // Lines and arcs are already measured from their centre line.
        if (_kind is VectorShapeKind.Line or VectorShapeKind.Arc) return d - _width / 2;
        // Folding the distance centres the stroke on the edge: radius 40 with width 6 paints from
        // 37 to 43.
        return _outline ? MathF.Abs(d) - _width / 2 : d;
    }

    /// <summary>
    /// Takes the nearest segment of an open path, so the last point is not joined to the first.
    /// From guarantees two points, so at least one segment is measured.
    /// </summary>
    private float Polyline(float px, float py)
    {
        var d = float.MaxValue;
        for (var i = 1; i < _xs.Length; i++) d = MathF.Min(d, SpriteFactory.Segment(px, py, _xs[i - 1], _ys[i - 1], _xs[i], _ys[i]));
        return d;
    }

    private float ArcDistance(float px, float py)
    {
        float dx = px - _cx, dy = py - _cy;
        // Passing dx first and -dy second puts zero at 12 o'clock and runs clockwise, so a point
        // directly right of the centre gives 90.
        var angle = Turn(MathF.Atan2(dx, -dy) * 180 / MathF.PI);
        var along = angle - _from;
        // Handles arcs that cross 12 o'clock: with start 350, a point at 10 gives -340, then 20.
        if (along < 0) along += 360;
        if (along <= _span) return MathF.Abs(SpriteFactory.Len(dx, dy) - _radius);
        // Beyond the sweep the nearer end point counts, which rounds the stroke's ends.
        return MathF.Min(EndDistance(px, py, _from), EndDistance(px, py, _from + _span));
    }

    private float EndDistance(float px, float py, float degrees)
    {
        var a = degrees * MathF.PI / 180;
        return SpriteFactory.Len(px - (_cx + _radius * MathF.Sin(a)), py - (_cy - _radius * MathF.Cos(a)));
    }

    /// <summary>
    /// Relies on _width being set first. Without the half-width margin, the outer half of a stroke
    /// could fall outside the painted area.
    /// </summary>
    private void Bound(float x0, float y0, float x1, float y1)
    {
        var grow = _width / 2;
        (MinX, MinY, MaxX, MaxY) = (x0 - grow, y0 - grow, x1 + grow, y1 + grow);
    }

    private static float Turn(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays negative here and becomes 270
        // below.
        degrees %= 360;
        return degrees < 0 ? degrees + 360 : degrees;
    }

    private static (float, float) Pair(float[]? values, string what)
    {
        if (values is not { Length: 2 } || !float.IsFinite(values[0]) || !float.IsFinite(values[1]))
            throw new InvalidDataException($"'{what}' must be two numbers");
        return (values[0], values[1]);
    }

    private static float Positive(float value, string what) =>
        value > 0 && float.IsFinite(value) ? value : throw new InvalidDataException($"'{what}' must be above 0");

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    internal static Rgba ParseColor(string text)
    {
        // Null fails the length pattern too, so it raises the same exception as malformed text.
        if (text is not { Length: 7 or 9 } || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new InvalidDataException($"colour '{text}' is not #RRGGBB or #RRGGBBAA");
        return Rgba.Hex(value, withAlpha: text.Length == 9);
    }
}
