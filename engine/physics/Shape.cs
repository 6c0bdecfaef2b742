/*
 * Builds collider solids in world space and answers the geometry questions that physics queries
 * ask of them. A shape is made by Box or Capsule from values already in world space or taken there
 * by a matrix, and its methods then only read it. A query usually rejects by Bounds first, then
 * asks Ray, Closest or another method, which branches between the box fields and the
 * segment-and-radius fields. Round shapes hand their arithmetic to the stateless Geometry helpers.
 * Ray directions must have unit length, because the results are used as distances.
 */
using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's solid in world space, taken from its transform at the moment of the query. A box is
/// centre, three unit axes and half extents (a plane is a box of no thickness); a sphere is a capsule
/// whose two ends are the same point.
/// </summary>
internal struct Shape
{
    /// <summary>
    /// Decides which fields count: a box uses the axes and Half and leaves A, B and Radius zero,
    /// while round shapes do the reverse. Center is filled for both.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;

    public static Shape Box(in Matrix4x4 world, Vector3 center, Vector3 size)
    {
        // With row vectors, the first three rows are the images of the local axes, so their
        // lengths are the scale. Later projections treat each axis separately, which relies on the
        // three being perpendicular.
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        return new Shape
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(center, world),
            AxisX = lx > 0 ? ax / lx : Vector3.UnitX,
            AxisY = ly > 0 ? ay / ly : Vector3.UnitY,
            AxisZ = lz > 0 ? az / lz : Vector3.UnitZ,
            Half = Vector3.Abs(size) * 0.5f * new Vector3(lx, ly, lz),
        };
    }

    /// <summary>
    /// The radius is stored as given, so any scaling must be done by the caller. Exactly equal ends
    /// make a sphere, which lets Ray skip the second end and the side.
    /// </summary>
    public static Shape Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule,
        A = a,
        B = b,
        Center = (a + b) * 0.5f,
        Radius = radius,
    };

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            // Sums what each turned axis reaches along the world axes. Halves (1, 1, 0) turned 45
            // degrees about Z reach 0.707 + 0.707 = 1.414 in X.
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            min = Center - e;
            max = Center + e;
        }
        else
        {
            var r = new Vector3(Radius);
            min = Vector3.Min(A, B) - r;
            max = Vector3.Max(A, B) + r;
        }
    }

    /// <summary>The point of the solid nearest to <paramref name="p"/> (p itself when inside) and its distance.</summary>
    public readonly float Closest(Vector3 p, out Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            var d = p - Center;
            // Clamping each local coordinate to its half extent leaves an inside point where it
            // is, up to rounding, and pulls an outside one to the surface: half 1 and coordinate 3
            // give 1, at distance 2.
            point = Center
                + AxisX * Math.Clamp(Vector3.Dot(d, AxisX), -Half.X, Half.X)
                + AxisY * Math.Clamp(Vector3.Dot(d, AxisY), -Half.Y, Half.Y)
                + AxisZ * Math.Clamp(Vector3.Dot(d, AxisZ), -Half.Z, Half.Z);
            return Vector3.Distance(p, point);
        }
        var c = Geometry.ClosestOnSegment(A, B, p);
        var off = p - c;
        var len = off.Length();
        // Also catches a point on the core itself, so the division by len below can't meet zero.
        if (len <= Radius)
        {
            point = p;
            return 0;
        }
        point = c + off * (Radius / len);
        return len - Radius;
    }

    /// <summary>Strictly inside (a ray starting here does not hit the solid).</summary>
    public readonly bool Contains(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            var d = p - Center;
            // The strict comparison leaves border points outside, and a box with a zero half
            // extent contains nothing, so a plane can be hit from both sides.
            return MathF.Abs(Vector3.Dot(d, AxisX)) < Half.X
                && MathF.Abs(Vector3.Dot(d, AxisY)) < Half.Y
                && MathF.Abs(Vector3.Dot(d, AxisZ)) < Half.Z;
        }
        return Vector3.DistanceSquared(p, Geometry.ClosestOnSegment(A, B, p)) < Radius * Radius;
    }

    /// <summary>Where a ray from outside first meets the solid; false when it starts inside or misses.</summary>
    public readonly bool Ray(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (Contains(origin)) return false;
        if (Kind == ShapeKind.Box) return RayBox(origin, dir, maxDistance, out distance, out normal);
        // A capsule is two spheres joined by an open cylinder. The ray starts outside all three,
        // so the smallest entry distance is where it enters the whole.
        var best = float.PositiveInfinity;
        if (Geometry.RaySphere(origin, dir, A, Radius, out var t) && t < best) { best = t; normal = Vector3.Normalize(origin + dir * t - A); }
        if (Kind == ShapeKind.Capsule)
        {
            if (Geometry.RaySphere(origin, dir, B, Radius, out t) && t < best) { best = t; normal = Vector3.Normalize(origin + dir * t - B); }
            if (Geometry.RayCylinder(origin, dir, A, B, Radius, out t, out var n) && t < best) { best = t; normal = n; }
        }
        if (best > maxDistance) return false;
        distance = best;
        return true;
    }

    private readonly bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var d = origin - Center;
        // Narrows the stretch of ray lying between each pair of faces. Starting tMax at
        // maxDistance makes a box beyond reach fail like a miss.
        float tMin = 0, tMax = maxDistance;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
            var half = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
            var o = Vector3.Dot(d, axis);
            var v = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces never crosses them: it misses when outside,
            // otherwise the pair sets no limit.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(o) > half) return false;
                continue;
            }
            var t1 = (-half - o) / v;
            var t2 = (half - o) / v;
            // The entry normal faces against the ray. With half 1, o = -3 and v = 1, t1 is 2, t2
            // is 4 and the sign is -1, the face on the negative side.
            var sign = -MathF.Sign(v);
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The second condition accepts an entry at exactly 0, so a ray starting on a face and
            // heading inward still records an axis.
            if (t1 > tMin || enterAxis < 0 && t1 >= tMin)
            {
                tMin = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // The box was entered only behind the origin, as when starting on a face and heading out:
        // half 1, o = 1, v = 1 gives t1 = -2.
        if (enterAxis < 0) return false;
        distance = tMin;
        normal = (enterAxis == 0 ? AxisX : enterAxis == 1 ? AxisY : AxisZ) * enterSign;
        return true;
    }

    /// <summary>
    /// Nearest points of a segment (a capsule's core) and the solid, found by alternating projections,
    /// which converge for two convex sets. Returns the distance from the segment to the solid.
    /// </summary>
    public readonly float ClosestToSegment(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        if (Kind != ShapeKind.Box)
        {
            Geometry.SegmentSegment(a, b, A, B, out onSegment, out var core);
            var off = onSegment - core;
            var len = off.Length();
            // Walks from the core towards the segment by at most Radius. When the two overlap,
            // onShape equals onSegment and the distance is 0.
            onShape = len > 1e-7f ? core + off * (MathF.Min(Radius, len) / len) : core;
            return MathF.Max(0, len - Radius);
        }
        var s = Geometry.ClosestOnSegment(a, b, Center);
        onShape = s;
        var dist = float.PositiveInfinity;
        for (var i = 0; i < 8; i++)
        {
            var next = Closest(s, out onShape);
            var s2 = Geometry.ClosestOnSegment(a, b, onShape);
            var moved = Vector3.DistanceSquared(s, s2);
            s = s2;
            // The first pass can't stop here because dist is still infinite. Closest runs again
            // after s moves, so that onSegment, onShape and the returned distance belong together.
            if (dist - next < 1e-6f && moved < 1e-10f) { dist = Closest(s, out onShape); break; }
            dist = Closest(s, out onShape);
        }
        onSegment = s;
        return dist;
    }

    /// <summary>True for a point on an edge or corner of a box, where the contact normal is no face's.</summary>
    public readonly bool IsEdge(Vector3 p)
    {
        if (Kind != ShapeKind.Box) return false;
        var d = p - Center;
        // Counts the axes on which the point is within 1e-4 of a face or past it: two mean an
        // edge, three a corner. A plane's flat axis counts for any point, so only its rim reaches
        // two.
        var onBorder = 0;
        if (MathF.Abs(Vector3.Dot(d, AxisX)) >= Half.X - 1e-4f) onBorder++;
        if (MathF.Abs(Vector3.Dot(d, AxisY)) >= Half.Y - 1e-4f) onBorder++;
        if (MathF.Abs(Vector3.Dot(d, AxisZ)) >= Half.Z - 1e-4f) onBorder++;
        return onBorder >= 2;
    }

    /// <summary>
    /// How to push a point out of the solid: the outward normal and depth of the nearest face (boxes),
    /// or away from the core (round shapes).
    /// </summary>
    public readonly void Escape(Vector3 p, out Vector3 normal, out float depth)
    {
        if (Kind == ShapeKind.Box)
        {
            var d = p - Center;
            normal = AxisY;
            depth = float.PositiveInfinity;
            for (var i = 0; i < 3; i++)
            {
                var axis = i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
                var half = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
                var o = Vector3.Dot(d, axis);
                // Room left to the face on the point's side, negative when outside. Halves (2, 1,
                // 2) and local point (0, 0.7, 0) leave 2, 0.3 and 2, so the push is 0.3 along
                // AxisY. Ties keep the earlier axis.
                var room = half - MathF.Abs(o);
                if (room < depth)
                {
                    depth = room;
                    normal = o >= 0 ? axis : -axis;
                }
            }
            return;
        }
        var c = Geometry.ClosestOnSegment(A, B, p);
        var off = p - c;
        var len = off.Length();
        // A point on the core has no outward direction, so it is pushed up by the full radius.
        normal = len > 1e-7f ? off / len : Vector3.UnitY;
        depth = Radius - len;
    }
}

internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment shorter than about 1e-6 counts as its start point, which avoids dividing by
        // zero and lets spheres share the capsule code.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a < 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Near-parallel segments make denom vanish, so s starts from 0 and t follows from
                // it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, s no longer matches it and is
                // projected again from that end.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = m.LengthSquared() - r * r;
        t = 0;
        // Outside the sphere and heading away from its centre, so both roots lie behind.
        if (cc > 0 && b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        // Takes the nearer root, which holds only for a unit d. Five units before the centre with
        // r = 1: b = -5, cc = 24, disc = 1, t = 4.
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>A ray against the side of the cylinder between a and b (no caps).</summary>
    public static bool RayCylinder(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var axis = b - a;
        var len = axis.Length();
        if (len < 1e-7f) return false;
        axis /= len;
        var m = o - a;
        // Removing the parts along the axis turns the problem into a ray against a circle. dp may
        // be shorter than 1, hence the division by qa.
        var dp = d - axis * Vector3.Dot(d, axis);
        var mp = m - axis * Vector3.Dot(m, axis);
        var qa = dp.LengthSquared();
        // A ray along the axis can't cross the side; in Ray, the end spheres cover that case.
        if (qa < 1e-12f) return false;
        var qb = Vector3.Dot(mp, dp);
        var qc = mp.LengthSquared() - r * r;
        var disc = qb * qb - qa * qc;
        if (disc < 0) return false;
        t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0) return false;
        var along = Vector3.Dot(m + d * t, axis);
        // The quadratic describes an endless cylinder, so hits past either end are dropped here
        // and left to the end spheres.
        if (along < 0 || along > len) return false;
        var hit = o + d * t;
        normal = Vector3.Normalize(hit - (a + axis * along));
        return true;
    }
}
