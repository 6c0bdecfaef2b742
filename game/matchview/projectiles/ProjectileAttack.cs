/*
 * Turns the own character's aim into a flying projectile and a network message. A ray from the
 * camera target finds the aimed point, the provider hands out a pooled projectile, and
 * Projectile.Throw starts its flight from the shoot point toward that point. The same direction
 * then goes to the room as an AttackEvent, which ProjectileAttackSimulator replays as a blank
 * throw.
 */
using System.Numerics;
using Code.App.Services;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Combat;

/// <summary>The own character's throw: aimed from the camera target, flown for real, announced with its direction.</summary>
public sealed class ProjectileAttack : CharacterComponent, IProjectileAttack
{
    public const float AimDistance = 1000f;

    [Inject] private IProjectileManager _projectileManager = null!;
    [Inject] private IProjectileProvider _projectileProvider = null!;
    [Inject] private IProjectileEffectProvider _projectileEffectProvider = null!;
    [Inject] private IRoomApi _roomApi = null!;
    private int _projectileId;

    public override CharacterComponentType Type => CharacterComponentType.ProjectileAttack;

    /// <summary>Where a thrown projectile starts; set on the template (the root when not).</summary>
    public Transform? ShootPoint { get; set; }

    /// <summary>
    /// The id is read once per activation, so a change in the manager takes effect only at the next
    /// one.
    /// </summary>
    protected override void OnActivate() => _projectileId = _projectileManager.ProjectileId;

    public void ThrowProjectile()
    {
        var aim = Character.CameraTarget;
        var origin = aim.Position;
        var forward = aim.Forward;
        // A ray that meets nothing still gives a point to aim at, 1000 units straight ahead.
        var aimPoint = PhysicsWorld.Of(Loop).Raycast(origin, forward, out var hit, AimDistance)
            ? hit.Point
            : origin + (forward * AimDistance);
        var projectile = _projectileProvider.Get(_projectileId);
        // Leaving here also skips the AttackEvent, so no throw is announced that did not fly.
        if (projectile == null)
            return;
        var shootPoint = (ShootPoint ?? Transform).Position;
        projectile.Transform.Position = shootPoint;
        projectile.Transform.Rotation = aim.Rotation;
        // Measured from the shoot point, not the camera, so the flight starts toward the point
        // under the aim.
        var direction = Vector3.Normalize(aimPoint - shootPoint);
        projectile.Throw(direction, _projectileEffectProvider, Character, _roomApi, blank: false);
        _roomApi.SendEvent(new AttackEvent(Character.CharacterIndex, _projectileId, new Position(direction.X, direction.Y, direction.Z)));
    }
}
