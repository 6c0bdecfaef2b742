namespace Code.App.Services;

/// <summary>The projectile templates the match can spawn, in their configured order.</summary>
public interface IProjectilesConfig
{
    IReadOnlyList<IProjectileTemplate> ProjectilesTemplates { get; }
}
