using System.Numerics;

namespace Code.MatchView.Combat;

/// <summary>Plays the impact effects of projectiles by effect id.</summary>
public interface IProjectileEffectProvider
{
    void Play(int id, Vector3 position);
}
