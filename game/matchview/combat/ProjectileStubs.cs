using Engine;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The projectile skins: the material a projectile id lays over the character it hits.</summary>
public interface IProjectileSkinProvider
{
    bool TryGetMaterial(int projectileId, out Material material);
}

/// <summary>The pool of projectiles the match throws.</summary>
public interface IProjectileProvider
{
}

/// <summary>Plays the effects of projectile hits.</summary>
public interface IProjectileEffectProvider
{
}

/// <summary>Stand-in projectile skins until projectiles land: no projectile has a skin.</summary>
public sealed class ProjectileSkinProvider : Component, IProjectileSkinProvider
{
    public bool TryGetMaterial(int projectileId, out Material material)
    {
        material = null!;
        return false;
    }
}

/// <summary>Stand-in projectile pool until projectiles land: it holds none.</summary>
public sealed class ProjectileProvider : Component, IProjectileProvider
{
}

/// <summary>Stand-in hit-effect player until projectiles land: it plays nothing.</summary>
public sealed class EffectPlayer : Component, IProjectileEffectProvider
{
}
