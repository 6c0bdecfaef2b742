/*
 * Init-only settings: a value left out keeps its default, so setting just Id gives 16 white
 * particles.
 */
namespace Code.MatchView.Combat;

/// <summary>One impact effect: a burst of particles.</summary>
public sealed record EffectData
{
    public int Id { get; init; }
    public string Color { get; init; } = "#FFFFFF";
    public int Count { get; init; } = 16;
    public float Speed { get; init; } = 3f;
    public float Lifetime { get; init; } = 0.5f;
    public float Size { get; init; } = 0.2f;
}
