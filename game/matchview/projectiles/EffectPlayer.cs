using System.Numerics;
using Code.App.Services;
using Engine;
using Engine.Injection;
using Engine.Particles;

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
