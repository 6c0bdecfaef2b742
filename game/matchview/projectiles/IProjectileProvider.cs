namespace Code.MatchView.Combat;

/// <summary>Projectile objects by template id, reused through one pool per id.</summary>
public interface IProjectileProvider
{
    /// <summary>An active projectile of that template, or none when the id has no template.</summary>
    Projectile? Get(int id);
}
