/*
 * Looks up the server's projectile id among the configured templates, and holds the flag that
 * permits its use in the coming match.
 */
namespace Code.App.Services;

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
        // Reads 0 while no static-data storage is held.
        ProjectileId = _globalParameterProvider.GetParameter<int>(ProjectileIdParameter);
        foreach (var template in _config.ProjectilesTemplates)
        {
            if (template.Id != ProjectileId) continue;
            Enabled = true;
            break;
        }
        // Clears a permission granted earlier, so code that grants one must set the property after
        // this call.
        ProjectilesUsingAvailable = false;
    }
}
