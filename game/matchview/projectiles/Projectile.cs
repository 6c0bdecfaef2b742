using System.Numerics;
using Code.MatchView.Characters;
using Code.Network;
using Engine;
using Engine.Physics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Combat;

/// <summary>
/// One projectile: a flight that bends down, one ray per frame ahead of it, and a single stop at the first thing met
/// or when its time is up. Only a real throw that meets another character reports a hit.
/// </summary>
public sealed class Projectile : Component
{
    private bool _inFlight;
    private Vector3 _direction;
    private float _endFlightTime;
    private Character? _character;
    private IProjectileEffectProvider? _projectileEffectProvider;
    private IRoomApi? _roomApi;
    private bool _isBlank;

    /// <summary>Raised when the flight stops; the provider takes the projectile back.</summary>
    public event Action<Projectile>? OnHitEvent;

    /// <summary>Template listeners of the throw and the stop.</summary>
    public event Action? Spawned;

    public event Action? Stopped;

    public int Id { get; set; } = -1;

    public int EffectId { get; set; } = -1;

    /// <summary>Units per second.</summary>
    public float Speed { get; set; } = 40f;

    /// <summary>How fast the direction bends down, per second.</summary>
    public float Gravity { get; set; } = 0.5f;

    public float MaxFlyTime { get; set; } = 5f;

    public bool ChangeSkin { get; set; }

    public int SkinId { get; set; }

    public bool InFlight => _inFlight;

    public Vector3 Direction => _direction;

    public void Throw(Vector3 direction, IProjectileEffectProvider projectileEffectProvider, Character character, IRoomApi? roomApi, bool blank)
    {
        Spawned?.Invoke();
        _direction = Vector3.Normalize(direction);
        _endFlightTime = Loop.Time.Time + MaxFlyTime;
        Face();
        _projectileEffectProvider = projectileEffectProvider;
        _character = character;
        _roomApi = roomApi;
        _isBlank = blank;
        _inFlight = true;
    }

    protected override void Update()
    {
        if (_inFlight)
            Fly();
    }

    private void Fly()
    {
        var dt = Loop.Time.DeltaTime;
        var length = _direction.Length();
        // At least this frame's step, so a long frame cannot carry the projectile through a target.
        var reach = MathF.Max(length, Speed * dt * length);
        if (length > 0 && PhysicsWorld.Of(Loop).Raycast(Transform.Position, _direction / length, out var hit, reach))
        {
            OnHit(hit);
            StopFlight();
            return;
        }

        if (Loop.Time.Time >= _endFlightTime)
        {
            StopFlight();
            return;
        }

        _direction.Y -= Gravity * dt;
        Transform.Position += _direction * Speed * dt;
        Face();
    }

    private void Face()
    {
        if (_direction.LengthSquared() > 0)
            Transform.Rotation = Euler.LookRotation(_direction, Vector3.UnitY);
    }

    private void OnHit(RaycastHit hit)
    {
        if (_isBlank)
            return;
        var target = hit.GameObject.GetComponent<Character>();
        if (target == null || _character == null || target.CharacterIndex == _character.CharacterIndex)
            return;
        _roomApi?.SendEvent(new ProjectileHitEvent(_character.CharacterIndex, Id, target.CharacterIndex,
            new Position(_direction.X, _direction.Y, _direction.Z)));
    }

    private void StopFlight()
    {
        _inFlight = false;
        _projectileEffectProvider?.Play(EffectId, Transform.Position);
        Stopped?.Invoke();
        OnHitEvent?.Invoke(this);
    }
}
