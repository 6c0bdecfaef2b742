using System.Numerics;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The own character's throw; the melee attack calls it when its push ray finds nobody.</summary>
public interface IProjectileAttack
{
    void ThrowProjectile();
}

/// <summary>Projectile objects by template id, reused through one pool per id.</summary>
public interface IProjectileProvider
{
    /// <summary>An active projectile of that template, or none when the id has no template.</summary>
    Projectile? Get(int id);
}

/// <summary>Plays the impact effects of projectiles by effect id.</summary>
public interface IProjectileEffectProvider
{
    void Play(int id, Vector3 position);
}

/// <summary>The projectile skins: the material a projectile id lays over the character it hits.</summary>
public interface IProjectileSkinProvider
{
    bool TryGetMaterial(int projectileId, out Material material);
}
