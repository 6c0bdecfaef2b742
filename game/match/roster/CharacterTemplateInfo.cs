using Engine;

namespace Code.Match.Roster;

/// <summary>A playable character id and the template its objects are built from.</summary>
public sealed record CharacterTemplateInfo(int characterId, Template characterTemplate);
