namespace Code.App.Services;

/// <summary>Whether the extra projectile attack exists and may be used in the coming match.</summary>
public interface IProjectileManager
{
    bool Enabled { get; }

    bool ProjectilesUsingAvailable { get; set; }

    int ProjectileId { get; }

    void Initialize();
}
