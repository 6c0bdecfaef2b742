using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Combat;
using Code.Network;
using Engine;
using Engine.Animation;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Characters.Presentation;

/// <summary>Base of the animation logics: the motion values the controller feeds to the animator, and three events.</summary>
public class CharacterAnimationControllerLogic
{
    public event Action? JumpEvent;
    public event Action? AttackEvent;
    public event Action? DanceEvent;

    public float MoveSpeed;
    public Vector2 DirectionMove;
    public bool Jump;
    public bool Fall;
    public bool Death;
    public bool TakeDamage;

    public virtual void OnActivate()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public void InvokeJumpEvent() => JumpEvent?.Invoke();

    public void InvokeAttackEvent() => AttackEvent?.Invoke();

    public void InvokeDanceEvent() => DanceEvent?.Invoke();
}

/// <summary>The logic every character uses: speed, jump and fall from the observed motion of the character.</summary>
public sealed class NetAnimationControllerLogic : CharacterAnimationControllerLogic
{
    private const int BufferSize = 10;
    private const float JumpSpeed = 0.1f;
    private const float FallSpeed = -8f;

    private readonly FloorAnalyzer _floorAnalyzer;
    private readonly Transform _characterTransform;
    private readonly Func<float> _deltaTime;
    private readonly Queue<float> _bufferSpeed = new(BufferSize + 1);
    private readonly Queue<Vector2> _bufferDirection = new(BufferSize + 1);
    private Vector3 _lastPosition;
    private Vector3 _lastLocalPosition;

    public NetAnimationControllerLogic(Transform characterTransform, FloorAnalyzer floorAnalyzer, Func<float> deltaTime)
    {
        _characterTransform = characterTransform;
        _floorAnalyzer = floorAnalyzer;
        _deltaTime = deltaTime;
    }

    public override void OnActivate()
    {
        _lastPosition = _characterTransform.Position;
        _lastLocalPosition = _characterTransform.LocalPosition;
    }

    public override void OnUpdate()
    {
        var dt = _deltaTime();
        var position = _characterTransform.Position;
        if (dt > 0)
        {
            var horizontal = new Vector2(position.X - _lastPosition.X, position.Z - _lastPosition.Z);
            _bufferSpeed.Enqueue(horizontal.Length() / dt);
            if (_bufferSpeed.Count > BufferSize)
                _bufferSpeed.Dequeue();
            _bufferDirection.Enqueue(horizontal);
            if (_bufferDirection.Count > BufferSize)
                _bufferDirection.Dequeue();
            var sum = 0f;
            foreach (var speed in _bufferSpeed)
                sum += speed;
            MoveSpeed = sum / _bufferSpeed.Count;

            if (_floorAnalyzer.Grounded)
            {
                Jump = false;
                Fall = false;
            }
            else
            {
                var vertical = (position.Y - _lastPosition.Y) / dt;
                if (!Jump)
                {
                    Jump = vertical > JumpSpeed;
                    if (Jump)
                        InvokeJumpEvent();
                }

                Fall = vertical < FallSpeed;
            }
        }

        _lastPosition = position;
        _lastLocalPosition = _characterTransform.LocalPosition;
    }
}

/// <summary>Drives the character's animator from its observed motion and its attack events; tints it when pushed.</summary>
public sealed class CharacterAnimationController : CharacterComponent
{
    public static readonly int SpeedId = Animator.Id("Speed_f");
    public static readonly int JumpId = Animator.Id("Jump_b");
    public static readonly int MeleeAttackId = Animator.Id("MeleeAttack_t");
    public static readonly int MeleeWeaponAttackId = Animator.Id("MeleeWeaponAttack_t");
    public static readonly int FallId = Animator.Id("Fall_b");
    public static readonly int DanceId = Animator.Id("Dance_t");
    public static readonly int TakeDamageId = Animator.Id("TakeDamage_t");

    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IProjectileSkinProvider _projectileSkinProvider = null!;

    private CharacterAnimationControllerLogic? _logic;
    private FloorAnalyzer? _floorAnalyzerComponent;
    private IMeleeAttackComponent? _meleeAttackComponent;
    private MeshColorizer? _meshColorizer;
    private View? _viewComponent;
    private Guid? _pushGuid, _attackGuid, _projectileHitGuid;

    public event Action? JumpEvent;

    /// <summary>Set on the template.</summary>
    public Animator? Animator { get; set; }

    public float DurationDamageAnim { get; set; } = 0.5f;
    public Rgba ColorDamageAnim { get; set; } = new(255, 0, 0);
    public float ProjectileSkinDuration { get; set; } = 2f;

    public override CharacterComponentType Type => CharacterComponentType.AnimationController;

    public CharacterAnimationControllerLogic? Logic => _logic;

    protected override void OnActivate()
    {
        _meshColorizer = GetComponent<MeshColorizer>();
        if (!Find(CharacterComponentType.FloorAnalyzer, "FloorAnalyzer", out _floorAnalyzerComponent)
            || !Find(CharacterComponentType.MeleeAttack, "MeleeAttack", out _meleeAttackComponent)
            || !Find(CharacterComponentType.View, "View", out _viewComponent))
            return;

        var loop = Loop;
        _logic = new NetAnimationControllerLogic(Transform, _floorAnalyzerComponent!, () => loop.Time.DeltaTime);
        _logic.OnActivate();
        _logic.DanceEvent += OnDance;
        _pushGuid = RoomEvents.Register<PushEvent>(_roomApi, OnPush);
        _attackGuid = RoomEvents.Register<AttackEvent>(_roomApi, OnAttack);
        _projectileHitGuid = RoomEvents.Register<ProjectileHitEvent>(_roomApi, OnProjectileHit);
        _logic.JumpEvent += OnJump;
    }

    private bool Find<T>(CharacterComponentType type, string name, out T? component) where T : class
    {
        component = Character.TryGetComponent(type, out var found) ? found as T : null;
        if (component != null)
            return true;
        Loop.Log.Error($"[{nameof(CharacterAnimationController)}] Not founded {name} component!");
        return false;
    }

    protected override void OnDeactivate()
    {
        if (_logic == null)
            return;
        RoomEvents.Unregister(_roomApi, ref _pushGuid);
        RoomEvents.Unregister(_roomApi, ref _attackGuid);
        RoomEvents.Unregister(_roomApi, ref _projectileHitGuid);
        _logic.JumpEvent -= OnJump;
        _logic.DanceEvent -= OnDance;
        _logic = null;
    }

    public override void OnUpdate()
    {
        if (_logic == null)
            return;
        _logic.OnUpdate();
        if (Animator == null)
            return;
        Animator.SetFloat(SpeedId, _logic.MoveSpeed);
        Animator.SetBool(JumpId, _logic.Jump);
        Animator.SetBool(FallId, _logic.Fall);
    }

    private void OnJump() => JumpEvent?.Invoke();

    private void OnDance() => Animator?.SetTrigger(DanceId);

    private void OnAttack(AttackEvent e)
    {
        if (e.CharacterIndex != Character.CharacterIndex)
            return;
        Animator?.SetTrigger(_meleeAttackComponent is { HasWeapon: true } ? MeleeWeaponAttackId : MeleeAttackId);
    }

    private void OnPush(PushEvent e)
    {
        if (e.TargetCharacterIndex is { } target && target == Character.CharacterIndex)
            _meshColorizer?.Colorize(ColorDamageAnim, DurationDamageAnim);
    }

    private void OnProjectileHit(ProjectileHitEvent e)
    {
        if (e.TargetCharacterIndex is not { } target || target != Character.CharacterIndex)
            return;
        if (_projectileSkinProvider.TryGetMaterial(e.ProjectileId ?? -1, out var material))
            _viewComponent?.OverlayMaterial(material, ProjectileSkinDuration).Forget(Loop.Log);
    }
}
