using System.Numerics;
using Code.App.Services;
using Engine;
using Engine.Injection;
using Engine.Particles;
using Engine.Render3D;

namespace Code.MatchView.Combat;

/// <summary>The impact effects: one particle system per effect id, moved to each new impact of its kind.</summary>
public sealed class EffectPlayer : Component, IProjectileEffectProvider
{
    private readonly Dictionary<int, ParticleSystem> _particleById = new();
    [Inject(Optional = true)] private IProjectilesConfig? _config = null;

    /// <summary>Set on the template: each effect id with its particle system under the player.</summary>
    public List<(int Id, ParticleSystem ParticleSystem)> Templates { get; } = [];

    // A bare player made by the scene takes the effects of the shipped data.
    protected override void OnCreate()
    {
        if (Templates.Count == 0 && _config is ProjectilesConfig config)
            config.AddEffects(this);
        Cache();
    }

    /// <summary>Fills the map from the templates; again after they changed.</summary>
    public void Cache()
    {
        _particleById.Clear();
        foreach (var (id, particles) in Templates)
            if (!_particleById.TryAdd(id, particles))
                Loop.Log.Error($"[{nameof(EffectPlayer)}] Effect id '{id}' is used twice!");
    }

    public void Play(int id, Vector3 position)
    {
        if (!_particleById.TryGetValue(id, out var particles))
        {
            Loop.Log.Error($"[{nameof(EffectPlayer)}] Particle system for effect '{id}' not found ({GameObject.Name})");
            return;
        }

        particles.Transform.Position = position;
        particles.Play();
    }
}

/// <summary>The skin material of each projectile id; the first entry of an id wins.</summary>
public sealed class ProjectileSkinProvider : Component, IProjectileSkinProvider
{
    private readonly Dictionary<int, Material> _materialByProjectileId = new();
    [Inject(Optional = true)] private IProjectilesConfig? _config = null;

    /// <summary>Set on the template.</summary>
    public List<(int ProjectileId, Material Material)> SkinInfos { get; } = [];

    protected override void OnCreate()
    {
        if (SkinInfos.Count == 0 && _config is ProjectilesConfig config)
            config.AddSkins(this);
        Cache();
    }

    public void Cache()
    {
        _materialByProjectileId.Clear();
        foreach (var (projectileId, material) in SkinInfos)
            if (!_materialByProjectileId.TryAdd(projectileId, material))
                Loop.Log.Error($"[{nameof(ProjectileSkinProvider)}] Skin Info with projectile id '{projectileId}' already has!");
    }

    public bool TryGetMaterial(int projectileId, out Material material) =>
        _materialByProjectileId.TryGetValue(projectileId, out material!);
}

/// <summary>A particle effect that reports once per run when its particle system has run its duration.</summary>
public sealed class ProjectileEffect : Component
{
    private ParticleSystem? _particleSystem;
    private bool _stopped;

    public event Action<ProjectileEffect>? StopEvent;

    public int ProjectileId { get; set; }

    protected override void OnCreate() => _particleSystem = GetComponent<ParticleSystem>();

    protected override void OnEnable() => _stopped = false;

    public void Play() => _particleSystem?.Play();

    protected override void Update()
    {
        if (_stopped || _particleSystem == null || _particleSystem.Time < _particleSystem.Duration)
            return;
        _stopped = true;
        StopEvent?.Invoke(this);
    }
}
