namespace Code.App.Services;

/// <summary>A projectile template as the project-level manager sees it: only its id.</summary>
public interface IProjectileTemplate
{
    int Id { get; }
}

/// <summary>The projectile templates the match can spawn, in their configured order.</summary>
public interface IProjectilesConfig
{
    IReadOnlyList<IProjectileTemplate> ProjectilesTemplates { get; }
}

/// <summary>Whether the extra projectile attack exists and may be used in the coming match.</summary>
public interface IProjectileManager
{
    bool Enabled { get; }

    bool ProjectilesUsingAvailable { get; set; }

    int ProjectileId { get; }

    void Initialize();
}

public sealed class ProjectileManager : IProjectileManager
{
    public const string ProjectileIdParameter = "ProjectileID";

    private readonly IProjectilesConfig _config;
    private readonly IGlobalParameterProvider _globalParameterProvider;

    public ProjectileManager(IProjectilesConfig config, IGlobalParameterProvider globalParameterProvider)
    {
        _config = config;
        _globalParameterProvider = globalParameterProvider;
    }

    public bool Enabled { get; private set; }

    public bool ProjectilesUsingAvailable { get; set; }

    public int ProjectileId { get; private set; }

    /// <summary>Run on every entry to the main menu: the reward for the extra projectile lasts one match.</summary>
    public void Initialize()
    {
        ProjectileId = _globalParameterProvider.GetParameter<int>(ProjectileIdParameter);
        foreach (var template in _config.ProjectilesTemplates)
        {
            if (template.Id != ProjectileId) continue;
            Enabled = true;
            break;
        }
        ProjectilesUsingAvailable = false;
    }
}
