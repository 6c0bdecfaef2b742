/*
 * Carries the projectile content and builds the objects that play its effects and supply its
 * skins. Load reads the file and rejects duplicate projectile ids. The two Build methods create a
 * component, fill it through AddEffects or AddSkins and then cache it, while
 * ProjectileSkinProvider also calls AddSkins itself when its list is empty.
 */
using Code.App.Looks;
using Code.App.Services;
using Code.MatchView.Characters;
using Engine;
using Engine.Particles;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>
/// content/projectiles.json: the projectile templates (read at project scope by the projectile manager),
/// the impact effects and the skins.
/// </summary>
public sealed record ProjectilesConfig : IProjectilesConfig
{
    public const string Path = "projectiles.json";

    public List<ProjectileData> Projectiles { get; init; } = [];
    public List<EffectData> Effects { get; init; } = [];
    public List<SkinData> Skins { get; init; } = [];

    public IReadOnlyList<IProjectileTemplate> ProjectilesTemplates => Projectiles;

    public static ProjectilesConfig Load(IResources resources)
    {
        var config = ContentFile.Load<ProjectilesConfig>(resources, Path);
        // Ids 1, 2, 2 give two distinct values for three projectiles, so the load throws; a unique
        // id is what the pools and templates are keyed by.
        if (config.Projectiles.Select(p => p.Id).Distinct().Count() != config.Projectiles.Count)
            throw new InvalidDataException($"content/{Path}: two projectiles share an id");
        return config;
    }

    /// <summary>The effect player with one particle system per effect, under the given parent.</summary>
    public EffectPlayer BuildEffectPlayer(EngineLoop loop, GameObject? parent = null)
    {
        var player = loop.CreateObject("EffectPlayer", parent).AddComponent<EffectPlayer>();
        AddEffects(player);
        // Comes after AddEffects, once the template list is filled.
        player.Cache();
        return player;
    }

    /// <summary>One particle system per effect under the player.</summary>
    public void AddEffects(EffectPlayer player)
    {
        foreach (var effect in Effects)
        {
            // Each effect gets its own child object of the player, because its particle settings
            // are its own.
            var go = new GameObject("Effect " + effect.Id, player.GameObject);
            var particles = go.AddComponent<ParticleSystem>();
            var color = CharacterLook.ParseColor(effect.Color);
            particles.Count = effect.Count;
            particles.Speed = effect.Speed;
            particles.Lifetime = effect.Lifetime;
            particles.StartSize = effect.Size;
            particles.StartColor = color;
            // Same colour with zero alpha, so particles fade out rather than change hue.
            particles.EndColor = color.WithAlpha(0);
            player.Templates.Add((effect.Id, particles));
        }
    }

    public ProjectileSkinProvider BuildSkinProvider(EngineLoop loop, GameObject? parent = null)
    {
        var provider = loop.CreateObject("ProjectileSkinProvider", parent).AddComponent<ProjectileSkinProvider>();
        AddSkins(provider);
        // The provider looks up materials in its cached dictionary, so skins added above count
        // only after this call.
        provider.Cache();
        return provider;
    }

    /// <summary>
    /// Appends without clearing, so calling it twice on one provider lists each skin twice and
    /// Cache then logs duplicates.
    /// </summary>
    public void AddSkins(ProjectileSkinProvider provider)
    {
        foreach (var skin in Skins)
            provider.SkinInfos.Add((skin.ProjectileId, new Material(CharacterLook.ParseColor(skin.Color))));
    }
}
