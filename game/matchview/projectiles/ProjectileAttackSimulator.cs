/*
 * Listens for AttackEvent while the component is active and flies a matching projectile for its
 * own character. The event supplies the projectile id and direction, while the start point comes
 * from this character's shoot point or root. Because the throw is blank, Projectile still stops
 * and plays its effect on a hit but sends no ProjectileHitEvent.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Presentation;
using Code.Network;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Combat;

/// <summary>Replays the throws of bots and remote players with blank projectiles that never report a hit.</summary>
public sealed class ProjectileAttackSimulator : CharacterComponent
{
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IProjectileProvider _projectileProvider = null!;
    [Inject] private IProjectileEffectProvider _projectileEffectProvider = null!;
    private Guid? _attackGuid;

    public override CharacterComponentType Type => CharacterComponentType.ProjectileAttackSimulator;

    public Transform? ShootPoint { get; set; }

    /// <summary>
    /// The id of this registration is kept so that OnDeactivate can remove it.
    /// </summary>
    protected override void OnActivate() =>
        _attackGuid = RoomEvents.Register<AttackEvent>(_roomApi, e => ThrowBlank(e).Forget(Loop.Log));

    protected override void OnDeactivate() => RoomEvents.Unregister(_roomApi, ref _attackGuid);

    public Task ThrowBlank(AttackEvent eve)
    {
        // The handler receives attacks of other characters too; an event without a projectile id
        // is also ignored here.
        if (eve.CharacterIndex != Character.CharacterIndex || eve.ProjectileId is not { } id)
            return Task.CompletedTask;
        // Without a direction there is no flight to replay; checked before a projectile leaves its pool.
        if (eve.Position is not { } direction)
            return Task.CompletedTask;
        var projectile = _projectileProvider.Get(id);
        if (projectile == null)
            return Task.CompletedTask;
        projectile.Transform.Position = (ShootPoint ?? Transform).Position;
        // Throw normalizes the direction, so only where it points matters, not its length.
        projectile.Throw(new Vector3(direction.X, direction.Y, direction.Z), _projectileEffectProvider, Character, _roomApi, blank: true);
        return Task.CompletedTask;
    }
}
