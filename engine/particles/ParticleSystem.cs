using System.Numerics;
using Engine.Render3D;
using Engine.Sprites;
using Engine.Ui;

namespace Engine.Particles;

/// <summary>
/// A burst of camera-facing billboards from a fixed pool: <see cref="Play"/> emits <see cref="Count"/>
/// particles at the object's position (playing again restarts), each flying out within a cone around
/// the object's up, falling with gravity, and changing size and colour over its life.
/// </summary>
public sealed class ParticleSystem : Component, IQuadSource
{
    private Particle[] _pool = [];
    private int _alive;
    private float _time;
    private bool _playing;
    private Random _random = new();

    public int Count { get; set; } = 24;
    /// <summary>Start speed, units per second.</summary>
    public float Speed { get; set; } = 3;
    /// <summary>Half-angle of the cone around the object's up, degrees (180: every direction).</summary>
    public float Spread { get; set; } = 45;
    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;
    /// <summary>Seconds each particle lives; the burst's <see cref="Duration"/>.</summary>
    public float Lifetime { get; set; } = 1;
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0);
    public Sprite? Texture { get; set; } = RenderWorld.SoftDisc;
    public int Layer { get; set; }
    /// <summary>Seeds the directions, for repeatable bursts.</summary>
    public int Seed { set => _random = new Random(value); }

    public bool IsPlaying => _playing;
    /// <summary>Seconds since the last <see cref="Play"/>, up to <see cref="Duration"/>.</summary>
    public float Time => _time;
    public float Duration => Lifetime;
    public int AliveCount => _alive;
    public Vector3 SortPosition => Transform.Position;

    public void Play()
    {
        var count = Math.Max(0, Count);
        if (_pool.Length < count) _pool = new Particle[count];
        var origin = Transform.Position;
        var up = Transform.Up;
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0, 180) * (MathF.PI / 180));
        for (var i = 0; i < count; i++)
        {
            _pool[i] = new Particle(origin, Direction(up, cosSpread) * Speed, 0);
        }
        _alive = count;
        _time = 0;
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _alive = 0;
    }

    /// <summary>A uniform direction within the cone of the given cosine around <paramref name="axis"/>.</summary>
    private Vector3 Direction(Vector3 axis, float cosSpread)
    {
        var z = 1 - (float)_random.NextDouble() * (1 - cosSpread);
        var phi = (float)_random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Transform(local, Rotation(Vector3.UnitY, axis));
    }

    private static Quaternion Rotation(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    protected override void OnEnable() => RenderWorld.Of(Loop).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Loop).Remove(this);

    protected override void Update() => Step(Loop.Time.DeltaTime);

    /// <summary>Advances the burst by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!_playing) return;
        _time = MathF.Min(Duration, _time + dt);
        var g = new Vector3(0, -Gravity * dt, 0);
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _pool[i];
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            p.Age += dt;
            if (p.Age < Lifetime) continue;
            _pool[i] = _pool[--_alive];
            i--;
        }
        if (_time >= Duration || _alive == 0)
        {
            _playing = false;
            _alive = 0;
        }
    }

    public void DrawQuads(IRenderer3D renderer, Camera3D camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var i = 0; i < _alive; i++)
        {
            var p = _pool[i];
            var t = Lifetime > 0 ? Math.Clamp(p.Age / Lifetime, 0, 1) : 1;
            var half = (StartSize + (EndSize - StartSize) * t) * 0.5f;
            renderer.DrawQuad(Texture, p.Position, right * half, up * half, Rgba.Lerp(StartColor, EndColor, t));
        }
    }

    /// <summary>Position of a live particle, for tests and effects.</summary>
    public Vector3 ParticlePosition(int index) => _pool[index].Position;

    private record struct Particle(Vector3 Position, Vector3 Velocity, float Age);
}
