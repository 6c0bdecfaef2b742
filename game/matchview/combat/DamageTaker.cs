using System.Numerics;
using Code.App.Options;
using Code.App.FrameLoop;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Characters.Presentation;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Combat;

/// <summary>
/// Takes the pushes and projectile hits the server relays for this character: one knock-back step and a short
/// input lock.
/// </summary>
public sealed class DamageTaker : CharacterComponent
{
    public const int InputLockMs = 300;
    public const float ProjectileForceFactor = 0.5f;

    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IGameStatsProvider _statsProvider = null!;
    [Inject] private IVibrationService _vibrationService = null!;
    [Inject] private IDelayAwaiter _delayAwaiter = null!;
    private Guid? _jerkGuid;
    private Guid? _projectileHitGuid;

    public override CharacterComponentType Type => CharacterComponentType.DamageTaker;

    /// <summary>The movement whose input the knock-back locks; set on the template.</summary>
    public PlayerInputMovement? PlayerInput { get; set; }

    /// <summary>The controller the knock-back moves; set on the template.</summary>
    public CharacterController? Controller { get; set; }

    public CombatSettings Settings { get; set; } = new();

    protected override void OnActivate()
    {
        // Without a room (the offline match) there is nothing to hear.
        _jerkGuid = RoomEvents.Register<PushEvent>(_roomApi, e => TakeJerk(e).Forget(Loop.Log));
        _projectileHitGuid = RoomEvents.Register<ProjectileHitEvent>(_roomApi, e => TakeProjectile(e).Forget(Loop.Log));
    }

    protected override void OnDeactivate()
    {
        RoomEvents.Unregister(_roomApi, ref _jerkGuid);
        RoomEvents.Unregister(_roomApi, ref _projectileHitGuid);
    }

    public async Task TakeJerk(PushEvent eve)
    {
        if (eve.TargetCharacterIndex != Character.CharacterIndex)
            return;
        if (Character.OwnerType == CharacterOwnerType.Me)
        {
            _vibrationService.Invoke(VibrationEvent.TakeDamage);
            _statsProvider.LastTimeTakePush = Loop.Time.Time;
        }

        await Push(Settings.JerkForce, eve.Position);
    }

    public Task TakeProjectile(ProjectileHitEvent eve)
    {
        if (eve.TargetCharacterIndex != Character.CharacterIndex || eve.ProjectileId == null)
            return Task.CompletedTask;
        if (Character.OwnerType == CharacterOwnerType.Me)
            _vibrationService.Invoke(VibrationEvent.TakeDamage);
        if (_statsProvider.ProjectilePush)
            Push(Settings.JerkForce * ProjectileForceFactor, eve.Position).Forget(Loop.Log);
        return Task.CompletedTask;
    }

    /// <summary>One displacement in one frame, then the input stays locked for a moment of real time.</summary>
    public async Task Push(float force, Position? directionPos)
    {
        // Without a direction there is nothing to apply, so the input is not locked either.
        if (directionPos == null)
            return;
        if (PlayerInput != null)
            PlayerInput.DeactivateInput = true;
        Controller?.Move(new Vector3(force * directionPos.X, force * Settings.YDistance, force * directionPos.Z));
        // On the bound wall clock, and given back on the main thread whichever thread the event came in on.
        await _delayAwaiter.Delay(InputLockMs, Unlock);
    }

    private void Unlock()
    {
        if (PlayerInput != null)
            PlayerInput.DeactivateInput = false;
    }
}
