using Engine.Sprites;

namespace Code.Match.Roster;

/// <summary>The two pictures of one card slot.</summary>
public sealed record PlayerCardConfig(Sprite? commonSprite, Sprite? premiumSprite);
