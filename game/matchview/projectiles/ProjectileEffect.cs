using Engine;
using Engine.Particles;

namespace Code.MatchView.Combat;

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
