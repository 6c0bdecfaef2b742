using Code.Match.Roster;
using Code.MatchView.Characters;

namespace Code.MatchView.Combat;

/// <summary>The hook the character calls at its death; the listeners (a puff, a sound) are bound on the template.</summary>
public sealed class DeathHandler : CharacterComponent, ICharacterDeathHandler
{
    private readonly List<Action> _onDeathEvent = [];

    public override CharacterComponentType Type => CharacterComponentType.DeathHandler;

    /// <summary>Adds a template listener of the death.</summary>
    public void AddListener(Action listener) => _onDeathEvent.Add(listener);

    public void Die()
    {
        foreach (var listener in _onDeathEvent)
            listener();
    }
}
