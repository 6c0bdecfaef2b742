using System.Numerics;

namespace Engine.Physics;

/// <summary>Told when a controller enters or leaves a trigger; found on the trigger's and the controller's objects.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// A solid that queries and controllers see while the component runs (enabled, object active). It is
/// always where its transform is now: nothing is cached between queries.
/// </summary>
public abstract class Collider : Component
{
    private int _layer;
    internal PhysicsWorld? World;

    /// <summary>Physics layer, 0 to 31 (names in <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Layers.Check(value);
    }

    public string Tag { get; set; } = "";
    public bool IsTrigger { get; set; }

    /// <summary>Raised on the trigger and on the controller when a controller comes in; the argument is the other one.</summary>
    public event Action<Collider>? TriggerEntered;
    public event Action<Collider>? TriggerExited;

    private long _stamp = -1;
    private Shape _shape;
    private Vector3 _min, _max;

    /// <summary>The solid in the world from the component's settings and its transform.</summary>
    internal abstract Shape BuildShape();

    /// <summary>The solid where the transform is now; remade only after the transform or a setting changed.</summary>
    internal Shape WorldShape()
    {
        var stamp = Transform.WorldStamp;
        if (stamp != _stamp) Rebuild(stamp);
        return _shape;
    }

    internal Shape WorldShape(out Vector3 min, out Vector3 max)
    {
        var stamp = Transform.WorldStamp;
        if (stamp != _stamp) Rebuild(stamp);
        min = _min;
        max = _max;
        return _shape;
    }

    private void Rebuild(long stamp)
    {
        _shape = BuildShape();
        _shape.Bounds(out _min, out _max);
        _stamp = stamp;
    }

    /// <summary>Sets a shape setting and drops the cached solid.</summary>
    protected void Set<T>(ref T field, T value)
    {
        field = value;
        _stamp = -1;
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        WorldShape().Closest(point, out var closest);
        return closest;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Loop).Add(this);
    protected override void OnDisable() => World?.Remove(this);

    internal void RaiseEnter(Collider other)
    {
        TriggerEntered?.Invoke(other);
        Notify(other, enter: true);
    }

    internal void RaiseExit(Collider other)
    {
        TriggerExited?.Invoke(other);
        Notify(other, enter: false);
    }

    private void Notify(Collider other, bool enter)
    {
        var components = GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener || components[i].IsDestroyed) continue;
            try
            {
                if (enter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception e) { Loop.Log.Exception(e); }
        }
    }
}

/// <summary>An oriented box; it turns and scales with its transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    public Vector3 Center { get => _center; set => Set(ref _center, value); }
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set => Set(ref _size, value); }

    internal override Shape BuildShape()
    {
        var world = Transform.LocalToWorld;
        return Shape.Box(world, Center, Size);
    }
}

/// <summary>A flat rectangle of no thickness in the object's x-z plane (10 by 10 units at scale 1).</summary>
public sealed class PlaneCollider : Collider
{
    private Vector2 _size = new(10, 10);
    public Vector2 Size { get => _size; set => Set(ref _size, value); }

    internal override Shape BuildShape()
    {
        var world = Transform.LocalToWorld;
        return Shape.Box(world, Vector3.Zero, new Vector3(Size.X, 0, Size.Y));
    }
}

/// <summary>A sphere; its radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    public Vector3 Center { get => _center; set => Set(ref _center, value); }
    private float _radius = 0.5f;
    public float Radius { get => _radius; set => Set(ref _radius, value); }

    internal override Shape BuildShape()
    {
        var world = Transform.LocalToWorld;
        var c = Vector3.Transform(Center, world);
        return Shape.Capsule(c, c, Radius * Scales.Max(world));
    }
}

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule along one local axis: <see cref="Height"/> end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    public Vector3 Center { get => _center; set => Set(ref _center, value); }
    private float _radius = 0.5f;
    public float Radius { get => _radius; set => Set(ref _radius, value); }
    private float _height = 2;
    public float Height { get => _height; set => Set(ref _height, value); }
    private CapsuleAxis _direction = CapsuleAxis.Y;
    public CapsuleAxis Direction { get => _direction; set => Set(ref _direction, value); }

    internal override Shape BuildShape()
    {
        var world = Transform.LocalToWorld;
        var axis = Direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        var axisScale = Vector3.TransformNormal(axis, world).Length();
        var radius = Radius * Scales.Max(world);
        var half = MathF.Max(0, Height * axisScale * 0.5f - radius);
        var c = Vector3.Transform(Center, world);
        var dir = Vector3.Normalize(Vector3.TransformNormal(axis, world));
        return Shape.Capsule(c - dir * half, c + dir * half, radius);
    }
}

internal static class Scales
{
    public static float Max(in Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}
