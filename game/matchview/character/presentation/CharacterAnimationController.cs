/*
 * Feeds the animator from two sources. A logic object, created anew on each activation, derives
 * motion values that OnUpdate copies to the animator, and raises the jump and dance events. Room
 * events for attacks, pushes and projectile hits trigger an attack animation, a tint or a material
 * overlay, after each handler has checked that the event concerns this character. A non-null
 * _logic marks a completed activation: without it OnUpdate and OnDeactivate do nothing.
 */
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

/// <summary>Drives the character's animator from its observed motion and its attack events; tints it when pushed.</summary>
public sealed class CharacterAnimationController : CharacterComponent
{
    /// <summary>
    /// Ids are looked up once and shared by all instances; the strings have to match the parameter
    /// names in the animator.
    /// </summary>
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

    /// <summary>
    /// Relays the logic's event, so listeners can stay subscribed while the logic is replaced
    /// between activations.
    /// </summary>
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
        // All three components must already be registered with the character. If one is missing,
        // an error is logged and activation stops before anything is subscribed, leaving _logic
        // null.
        if (!Find(CharacterComponentType.FloorAnalyzer, "FloorAnalyzer", out _floorAnalyzerComponent)
            || !Find(CharacterComponentType.MeleeAttack, "MeleeAttack", out _meleeAttackComponent)
            || !Find(CharacterComponentType.View, "View", out _viewComponent))
            return;

        var loop = Loop;
        // The delta time is passed as a function so the logic reads the current frame's value on
        // each call.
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
        // A component registered under the type but not of class T counts as missing too.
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
        // Makes a second deactivation a no-op and stops OnUpdate from writing to the animator.
        _logic = null;
    }

    public override void OnUpdate()
    {
        if (_logic == null)
            return;
        // Must run before the values are copied, or the animator would lag a frame behind. It also
        // runs without an animator, so the logic's state stays current.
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
        // The weapon is checked when the attack arrives, so a change of weapon needs no notice
        // here.
        Animator?.SetTrigger(_meleeAttackComponent is { HasWeapon: true } ? MeleeWeaponAttackId : MeleeAttackId);
    }

    private void OnPush(PushEvent e)
    {
        // A push without a target index matches no character and is ignored.
        if (e.TargetCharacterIndex is { } target && target == Character.CharacterIndex)
            _meshColorizer?.Colorize(ColorDamageAnim, DurationDamageAnim);
    }

    private void OnProjectileHit(ProjectileHitEvent e)
    {
        if (e.TargetCharacterIndex is not { } target || target != Character.CharacterIndex)
            return;
        // A hit without a projectile id is looked up as -1; when no material is found, no overlay
        // is shown. The overlay runs on unawaited, with the log passed along to Forget.
        if (_projectileSkinProvider.TryGetMaterial(e.ProjectileId ?? -1, out var material))
            _viewComponent?.OverlayMaterial(material, ProjectileSkinDuration).Forget(Loop.Log);
    }
}
