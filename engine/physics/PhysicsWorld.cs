using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>What a ray or sphere cast met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The running colliders of one loop and the queries over them. Rays that start inside a collider do
/// not hit it; a sphere cast reports what its start sphere already touches at distance 0, nearest to
/// the centre first. Queries allocate nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<EngineLoop, PhysicsWorld> ByLoop = new();

    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterController> _controllers = [];

    /// <summary>The physics of a loop, made on first use.</summary>
    public static PhysicsWorld Of(EngineLoop loop) => ByLoop.GetValue(loop, static _ => new PhysicsWorld());

    /// <summary>The colliders that take part now, controllers included.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal List<Collider> All => _colliders;

    internal void Add(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        _colliders.Add(c);
        if (c is CharacterController cc) _controllers.Add(cc);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        _colliders.Remove(c);
        if (c is CharacterController cc)
        {
            _controllers.Remove(cc);
            cc.LeaveAllTriggers();
        }
        else
        {
            // A trigger switched off with controllers inside tells them they left.
            for (var i = 0; i < _controllers.Count; i++) _controllers[i].LeaveTrigger(c);
        }
    }

    private static bool Takes(Collider c, LayerMask mask, QueryTriggers triggers) =>
        mask.Contains(c.Layer) && (!c.IsTrigger || triggers == QueryTriggers.Collide);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance, LayerMask.DefaultRaycastLayers);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        var len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0) || mask.Value == 0) return false;
        var dir = direction / len;
        var best = float.PositiveInfinity;
        Collider? found = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, mask, triggers)) continue;
            var shape = c.WorldShape(out var min, out var max);
            var reach = MathF.Min(maxDistance, best);
            if (!RayHitsBox(origin, dir, reach, min, max)) continue;
            if (shape.Ray(origin, dir, reach, out var t, out var n) && t < best)
            {
                best = t;
                bestNormal = n;
                found = c;
            }
        }
        if (found == null) return false;
        hit = new RaycastHit(origin + dir * best, bestNormal, best, found);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere along the ray. Colliders the start sphere already touches are hits at distance
    /// 0, the one nearest the centre first; otherwise the first collider met within the distance.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        var len = direction.Length();
        if (len < 1e-9f || !(maxDistance >= 0) || mask.Value == 0 || !(radius >= 0)) return false;
        var dir = direction / len;
        var end = origin + dir * (float.IsFinite(maxDistance) ? maxDistance : 1e6f);
        var sweepMin = Vector3.Min(origin, end) - new Vector3(radius);
        var sweepMax = Vector3.Max(origin, end) + new Vector3(radius);

        Collider? found = null;
        var bestDistance = float.PositiveInfinity;
        var bestOverlap = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, mask, triggers)) continue;
            var shape = c.WorldShape(out var min, out var max);
            if (!Overlaps(min, max, sweepMin, sweepMax)) continue;
            var gap = shape.Closest(origin, out var point);
            if (gap <= radius)
            {
                // Touching at the start: nearest to the centre wins.
                if (bestDistance > 0 || gap < bestOverlap)
                {
                    bestDistance = 0;
                    bestOverlap = gap;
                    bestPoint = point;
                    found = c;
                }
                continue;
            }
            if (bestDistance == 0) continue;
            if (Advance(shape, origin, dir, radius, MathF.Min(maxDistance, bestDistance), out var t, out point) && t < bestDistance)
            {
                bestDistance = t;
                bestPoint = point;
                found = c;
            }
        }
        if (found == null) return false;
        var centre = origin + dir * bestDistance;
        var normal = centre - bestPoint;
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -dir;
        hit = new RaycastHit(bestPoint, normal, bestDistance, found);
        return true;
    }

    /// <summary>Conservative advancement: never steps into the solid, converges on a convex one.</summary>
    private static bool Advance(in Shape shape, Vector3 origin, Vector3 dir, float radius, float maxDistance, out float t, out Vector3 point)
    {
        t = 0;
        point = default;
        for (var i = 0; i < 64; i++)
        {
            var gap = shape.Closest(origin + dir * t, out point) - radius;
            if (gap < 1e-5f) return true;
            // Moving away: the closest point is behind, so it will never be touched.
            if (Vector3.Dot(point - (origin + dir * t), dir) <= 0) return false;
            t += gap;
            if (t > maxDistance) return false;
        }
        return shape.Closest(origin + dir * t, out point) - radius < 1e-3f;
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        if (mask.Value == 0) return false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, mask, triggers)) continue;
            var shape = c.WorldShape(out var min, out var max);
            if (Near(centre, radius, min, max) && shape.Closest(centre, out _) <= radius) return true;
        }
        return false;
    }

    /// <summary>Writes the colliders that touch the sphere into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<Collider?> results, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        var count = 0;
        if (mask.Value == 0) return 0;
        for (var i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, mask, triggers)) continue;
            var shape = c.WorldShape(out var min, out var max);
            if (Near(centre, radius, min, max) && shape.Closest(centre, out _) <= radius) results[count++] = c;
        }
        return count;
    }

    /// <summary>Whether the ray passes through the axis-aligned box within the distance.</summary>
    private static bool RayHitsBox(Vector3 o, Vector3 d, float reach, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = reach;
        for (var i = 0; i < 3; i++)
        {
            var inv = 1 / d[i];
            var a = (min[i] - o[i]) * inv;
            var b = (max[i] - o[i]) * inv;
            if (float.IsNaN(a) || float.IsNaN(b)) continue; // parallel and on the border
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static bool Near(Vector3 centre, float radius, Vector3 min, Vector3 max) =>
        Overlaps(centre - new Vector3(radius), centre + new Vector3(radius), min, max);

    internal static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
