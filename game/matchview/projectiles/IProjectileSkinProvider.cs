using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The projectile skins: the material a projectile id lays over the character it hits.</summary>
public interface IProjectileSkinProvider
{
    bool TryGetMaterial(int projectileId, out Material material);
}
