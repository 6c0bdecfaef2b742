using Code.Match.Roster;

namespace Code.MatchView.Characters;

/// <summary>Marks a bot's character; it has no behaviour of its own.</summary>
public sealed class BotComponent : CharacterComponent
{
    public override CharacterComponentType Type => CharacterComponentType.AiMovement;
}
