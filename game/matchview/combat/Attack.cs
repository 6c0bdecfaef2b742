/*
 * Turns the attack input into one of three results: a push on the character the ray hits, a
 * projectile throw, or a plain swing. Activation subscribes to input and game switches and looks
 * up the projectile component; deactivation undoes the subscriptions and puts the weapon away. A
 * push moves nobody here: it is sent as a room event, and DamageTaker applies the knock-back when
 * that event arrives. Weapon visibility follows the current mini-game's ArmsWeapon.
 */
using System.Numerics;
using Code.App.Options;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Games;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Combat;

/// <summary>
/// The own character's push: a short ray ahead; a character there is pushed through the server, a miss throws the
/// projectile when there is one, else swings. The weapon is held only in the meat room.
/// </summary>
public sealed class Attack : CharacterComponent, IMeleeAttackComponent
{
    [Inject] private IInputProvider _inputProvider = null!;
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IGameSwitcher _gameSwitcher = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IVibrationService _vibrationService = null!;
    private IProjectileAttack? _projectileAttack;
    private ICharacterComponent? _projectileComponent;
    private float _lastAttackTime;
    private bool _hasAttacked;

    public override CharacterComponentType Type => CharacterComponentType.MeleeAttack;

    /// <summary>The physics layers the push ray can hit; an empty mask hits nothing.</summary>
    public LayerMask JerkLayers { get; set; } = LayerMask.Of(MatchLayers.Character);

    public CombatSettings Settings { get; set; } = new();

    /// <summary>The weapon model in the hand; set on the template.</summary>
    public GameObject? Weapon { get; set; }

    public bool HasWeapon => Weapon is { ActiveSelf: true };

    /// <summary>
    /// The offset is subtracted, so a negative Y raises the origin: an offset of -0.9 starts the
    /// ray 0.9 above the character's position.
    /// </summary>
    public Vector3 PositionCast => Transform.Position - Settings.JerkOffset;

    protected override void OnActivate()
    {
        _inputProvider.Attack += OnAttack;
        _gameSwitcher.GameSwitchedEvent += OnGameSwitched;
        _projectileComponent = null;
        _projectileAttack = null;
        if (Character.TryGetComponent(CharacterComponentType.ProjectileAttack, out var component) && component is IProjectileAttack projectile)
        {
            _projectileComponent = component;
            _projectileAttack = projectile;
            RefreshWeaponActivity();
        }
        else
        {
            Loop.Log.Error($"[{nameof(Attack)}] Character component {nameof(IProjectileAttack)} not found!");
        }
    }

    protected override void OnDeactivate()
    {
        _inputProvider.Attack -= OnAttack;
        _gameSwitcher.GameSwitchedEvent -= OnGameSwitched;
        Weapon?.SetActive(false);
    }

    /// <summary>
    /// A game type with no registered mini-game gives null, which is not true, so the weapon is
    /// hidden.
    /// </summary>
    public void RefreshWeaponActivity() => Weapon?.SetActive(MiniGames.Of(_gameStatsProvider.CurrentGameType)?.ArmsWeapon == true);

    private void OnGameSwitched(SwitchGameInfo info) => RefreshWeaponActivity();

    public void OnAttack()
    {
        var now = Loop.Time.Time;
        // The first attack of a match always goes through, whatever the clock says.
        if (_hasAttacked && now < _lastAttackTime + Settings.CooldownTime)
            return;

        var forward = Transform.Forward;
        if (PhysicsWorld.Of(Loop).Raycast(PositionCast, forward, out var hit, Settings.DistanceAttack, JerkLayers))
        {
            var target = hit.GameObject.GetComponent<Character>();
            // Something other than a character stopped the ray: nothing is sent or thrown, and the
            // cooldown does not start.
            if (target == null)
                return;
            var direction = Vector3.Normalize(forward);
            _vibrationService.Invoke(VibrationEvent.MeleeAttack);
            _roomApi.SendEvent(new AttackEvent(Character.CharacterIndex, null, null));
            // Only the horizontal part is sent, since the receiver adds its own lift from
            // YDistance. Y is dropped after normalizing, so a tilted forward of (0, 0.6, 0.8)
            // pushes with 0.8 of the force.
            _roomApi.SendEvent(new PushEvent(Character.CharacterIndex, target.CharacterIndex, new Position(direction.X, 0, direction.Z)));
            _gameStatsProvider.RoundPushCount++;
        }
        else if (_projectileAttack != null && _projectileComponent is { IsActive: true })
        {
            _vibrationService.Invoke(VibrationEvent.RangeAttack);
            _projectileAttack.ThrowProjectile();
        }
        else
        {
            _vibrationService.Invoke(VibrationEvent.MeleeAttack);
            _roomApi.SendEvent(new AttackEvent(Character.CharacterIndex, null, null));
        }

        // Reached after a push, a throw or a swing, so all three share one cooldown.
        _lastAttackTime = now;
        _hasAttacked = true;
    }
}
