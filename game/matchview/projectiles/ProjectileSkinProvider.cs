/*
 * Answers which material belongs to a projectile id from a dictionary built out of SkinInfos.
 * OnCreate fills the list from the config when it is empty and then calls Cache. Entries added to
 * the list later stay invisible until Cache runs again.
 */
using Code.App.Services;
using Engine;
using Engine.Injection;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The skin material of each projectile id; the first entry of an id wins.</summary>
public sealed class ProjectileSkinProvider : Component, IProjectileSkinProvider
{
    private readonly Dictionary<int, Material> _materialByProjectileId = new();
    [Inject(Optional = true)] private IProjectilesConfig? _config = null;

    /// <summary>Set on the template.</summary>
    public List<(int ProjectileId, Material Material)> SkinInfos { get; } = [];

    protected override void OnCreate()
    {
        // Skins already in the list take precedence; the config is used only when there are none.
        if (SkinInfos.Count == 0 && _config is ProjectilesConfig config)
            config.AddSkins(this);
        Cache();
    }

    public void Cache()
    {
        // Cleared first, so a repeated call rebuilds the lookup instead of reporting every id as a
        // duplicate.
        _materialByProjectileId.Clear();
        foreach (var (projectileId, material) in SkinInfos)
            if (!_materialByProjectileId.TryAdd(projectileId, material))
                Loop.Log.Error($"[{nameof(ProjectileSkinProvider)}] Skin Info with projectile id '{projectileId}' already has!");
    }

    public bool TryGetMaterial(int projectileId, out Material material) =>
        _materialByProjectileId.TryGetValue(projectileId, out material!);
}
