using System.Numerics;

namespace Code.MatchView.Combat;

/// <summary>Tunables of pushing and knock-back, set on the character template.</summary>
public sealed record CombatSettings
{
    /// <summary>Length of the push ray in world units.</summary>
    public float DistanceAttack { get; init; } = 0.5f;

    /// <summary>Seconds of game time between two attacks.</summary>
    public float CooldownTime { get; init; } = 0.5f;

    /// <summary>Subtracted from the character's position to give the push ray's origin.</summary>
    public Vector3 JerkOffset { get; init; }

    /// <summary>Knock-back strength of a push; a projectile hit uses half.</summary>
    public float JerkForce { get; init; } = 5f;

    /// <summary>Upward share of the knock-back.</summary>
    public float YDistance { get; init; } = 0.5f;
}
