using System.Numerics;

namespace Engine.Physics;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides and slides against solid colliders and
/// other controllers, climbs steps up to <see cref="StepOffset"/>, treats slopes steeper than
/// <see cref="SlopeLimit"/> as walls, and rides the collider it stands on. Long moves are cut into
/// steps of at most half the radius, so nothing is passed through. Its position is the transform's.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 512;
    private const int ResolvePasses = 4;

    private readonly List<Collider> _inside = [];
    private readonly List<Collider> _insideNow = [];
    private readonly List<Collider> _enters = [];
    private readonly List<Collider> _exits = [];
    private readonly List<Near> _near = [];
    private Collider? _ground;
    private Matrix4x4 _groundPose;
    private Collider? _lastGround;

    private float _height = 2;
    public float Height { get => _height; set => Set(ref _height, value); }
    private float _radius = 0.5f;
    public float Radius { get => _radius; set => Set(ref _radius, value); }
    /// <summary>Centre of the capsule from the transform's position.</summary>
    private Vector3 _center = new(0, 1, 0);
    public Vector3 Center { get => _center; set => Set(ref _center, value); }
    /// <summary>Contacts this close count for the collision flags.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit { get; set; } = 45;
    /// <summary>Layers the capsule collides with.</summary>
    public LayerMask CollisionMask { get; set; } = LayerMask.Everything;

    public bool IsGrounded { get; private set; }
    public CollisionFlags Flags { get; private set; }
    /// <summary>The last <see cref="Move"/>'s actual displacement over that frame's delta.</summary>
    public Vector3 Velocity { get; private set; }

    private float HalfCore => MathF.Max(0, Height * 0.5f - Radius);

    internal override Shape BuildShape()
    {
        var c = Transform.Position + Center;
        var h = new Vector3(0, HalfCore, 0);
        return Shape.Capsule(c - h, c + h, Radius);
    }

    protected override void OnEnable()
    {
        IsGrounded = false;
        _ground = null;
        base.OnEnable();
    }

    /// <summary>Moves by <paramref name="motion"/> as far as the world allows; does nothing while disabled.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || World == null || !IsFinite(motion)) return CollisionFlags.None;
        var position = Transform.Position;
        var carry = Carry();
        var flags = CollisionFlags.None;
        var wasGrounded = IsGrounded;
        _lastGround = null;

        // The ground carries the capsule rigidly; then the move itself, cut into short steps.
        position += carry;
        var steps = (int)MathF.Min(MaxSubsteps, MathF.Ceiling(motion.Length() / MathF.Max(1e-4f, Radius * 0.5f)));
        if (steps < 1) steps = 1;
        var step = motion / steps;
        Gather(position, position + motion);
        for (var i = 0; i < steps; i++)
        {
            var canStep = StepOffset > 0 && (wasGrounded || (flags & CollisionFlags.Below) != 0);
            position = Resolve(position + step, canStep, out var f);
            flags |= f;
        }

        // A touch within the skin below counts as standing, so a still character stays grounded.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0 && Probe(position, out var under))
        {
            flags |= CollisionFlags.Below;
            _lastGround = under;
        }

        var start = Transform.Position;
        Transform.Position = position;
        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        _ground = IsGrounded ? _lastGround : null;
        if (_ground != null) _groundPose = _ground.Transform.LocalToWorld;
        var dt = Loop.Time.DeltaTime;
        Velocity = dt > 0 ? (position - start - carry) / dt : Vector3.Zero;
        UpdateTriggers();
        return flags;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>How far the ground stood on moved since the last move.</summary>
    private Vector3 Carry()
    {
        var g = _ground;
        if (g == null || g.World != World || !IsGrounded) return Vector3.Zero;
        var now = g.Transform.LocalToWorld;
        if (now == _groundPose || !Matrix4x4.Invert(_groundPose, out var inverse)) return Vector3.Zero;
        var foot = Transform.Position;
        return Vector3.Transform(Vector3.Transform(foot, inverse), now) - foot;
    }

    /// <summary>Pushes the capsule at <paramref name="position"/> out of every solid it overlaps.</summary>
    private Vector3 Resolve(Vector3 position, bool canStep, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        var minWalkY = MathF.Cos(SlopeLimit * (MathF.PI / 180f)) - 1e-4f;
        var near = _near;
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var pushed = false;
            Segment(position, out var a, out var b);
            var min = Vector3.Min(a, b) - new Vector3(Radius + SkinWidth);
            var max = Vector3.Max(a, b) + new Vector3(Radius + SkinWidth);
            for (var i = 0; i < near.Count; i++)
            {
                var (c, shape, cmin, cmax) = near[i];
                if (!PhysicsWorld.Overlaps(min, max, cmin, cmax)) continue;
                var dist = shape.ClosestToSegment(a, b, out var onSeg, out var onShape);
                if (dist >= Radius) continue;
                Vector3 normal;
                float depth;
                if (dist > 1e-6f)
                {
                    normal = (onSeg - onShape) / dist;
                    depth = Radius - dist;
                }
                else
                {
                    shape.Escape(onSeg, out normal, out var inner);
                    depth = inner + Radius;
                }
                // The edge of a step no higher than the step offset is climbed like a slope.
                var step = canStep && normal.Y > 0 && onShape.Y - position.Y <= StepOffset && shape.IsEdge(onShape);
                if (normal.Y >= minWalkY || step)
                {
                    flags |= step ? CollisionFlags.Sides : CollisionFlags.Below;
                    if (!step) _lastGround = c;
                    // Standing: push straight up, so resting on a slope does not slide down it.
                    if (normal.Y > 1e-3f) { depth /= normal.Y; normal = Vector3.UnitY; }
                }
                else if (normal.Y < -0.3f && onSeg.Y >= b.Y - 1e-4f)
                {
                    flags |= CollisionFlags.Above;
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    // Too steep to stand on: it blocks like a wall.
                    var flat = new Vector3(normal.X, 0, normal.Z);
                    var flatLength = flat.Length();
                    if (normal.Y > 0 && flatLength > 1e-3f)
                    {
                        depth /= MathF.Max(0.2f, flatLength);
                        normal = flat / flatLength;
                    }
                }
                position += normal * (depth + 1e-5f);
                Segment(position, out a, out b);
                pushed = true;
            }
            if (!pushed) break;
        }
        return position;
    }

    private bool Probe(Vector3 position, out Collider? under)
    {
        under = null;
        Segment(position - new Vector3(0, SkinWidth, 0), out var a, out var b);
        var minWalkY = MathF.Cos(SlopeLimit * (MathF.PI / 180f)) - 1e-4f;
        var min = Vector3.Min(a, b) - new Vector3(Radius);
        var max = Vector3.Max(a, b) + new Vector3(Radius);
        for (var i = 0; i < _near.Count; i++)
        {
            var (c, shape, cmin, cmax) = _near[i];
            if (!PhysicsWorld.Overlaps(min, max, cmin, cmax)) continue;
            var dist = shape.ClosestToSegment(a, b, out var onSeg, out var onShape);
            if (dist >= Radius || dist < 1e-6f) continue;
            if ((onSeg.Y - onShape.Y) / dist < minWalkY) continue;
            under = c;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The solids near the whole move, with their shapes taken once: nothing else moves during a move.
    /// </summary>
    private void Gather(Vector3 from, Vector3 to)
    {
        _near.Clear();
        Segment(from, out var a, out var b);
        Segment(to, out var c, out var d);
        var margin = new Vector3(2 * Radius + SkinWidth + StepOffset);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)) - margin;
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)) + margin;
        var all = World!.All;
        for (var i = 0; i < all.Count; i++)
        {
            var other = all[i];
            // Colliders on its own object (a hit body around the capsule) move with it and never block it.
            if (other == this || other.GameObject == GameObject || other.IsTrigger || !CollisionMask.Contains(other.Layer)) continue;
            var shape = other.WorldShape(out var cmin, out var cmax);
            if (PhysicsWorld.Overlaps(min, max, cmin, cmax)) _near.Add(new Near(other, shape, cmin, cmax));
        }
    }

    private readonly record struct Near(Collider Collider, Shape Shape, Vector3 Min, Vector3 Max);

    private void Segment(Vector3 position, out Vector3 a, out Vector3 b)
    {
        var c = position + Center;
        var h = new Vector3(0, HalfCore, 0);
        a = c - h;
        b = c + h;
    }

    private void UpdateTriggers()
    {
        var all = World!.All;
        var shape = WorldShape();
        _insideNow.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsTrigger || c == this) continue;
            if (c.WorldShape().ClosestToSegment(shape.A, shape.B, out _, out _) <= Radius) _insideNow.Add(c);
        }
        _exits.Clear();
        _enters.Clear();
        for (var i = 0; i < _inside.Count; i++)
            if (!_insideNow.Contains(_inside[i])) _exits.Add(_inside[i]);
        for (var i = 0; i < _insideNow.Count; i++)
            if (!_inside.Contains(_insideNow[i])) _enters.Add(_insideNow[i]);
        // The state is settled before any handler runs: a handler may switch colliders off.
        _inside.Clear();
        _inside.AddRange(_insideNow);
        for (var i = 0; i < _exits.Count; i++) Exit(_exits[i]);
        for (var i = 0; i < _enters.Count; i++)
        {
            var c = _enters[i];
            if (!_inside.Contains(c)) continue;
            c.RaiseEnter(this);
            RaiseEnter(c);
        }
    }

    private void Exit(Collider trigger)
    {
        trigger.RaiseExit(this);
        RaiseExit(trigger);
    }

    internal void LeaveTrigger(Collider trigger)
    {
        if (!_inside.Remove(trigger)) return;
        Exit(trigger);
    }

    internal void LeaveAllTriggers()
    {
        IsGrounded = false;
        _ground = null;
        while (_inside.Count > 0)
        {
            var c = _inside[^1];
            _inside.RemoveAt(_inside.Count - 1);
            Exit(c);
        }
    }
}
