namespace Code.MatchView.Combat;

/// <summary>The own character's throw; the melee attack calls it when its push ray finds nobody.</summary>
public interface IProjectileAttack
{
    void ThrowProjectile();
}
