namespace Code.MatchView.Combat;

/// <summary>The skin a projectile id lays over the character it hits.</summary>
public sealed record SkinData
{
    public int ProjectileId { get; init; }
    public string Color { get; init; } = "#FFFFFF";
}
