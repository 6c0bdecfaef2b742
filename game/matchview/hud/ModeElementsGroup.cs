/*
 * Ties one game type to its HUD objects and switches them together; GameModesHudPanel finds a
 * group by gameMode, then calls Activate when that game begins and Deactivate before the next.
 */
using Engine;
using Plix.Shared.Data.Entity.Games;

namespace Code.MatchView.Hud;

/// <summary>The elements shown only during one game type.</summary>
public sealed class ModeElementsGroup
{
    public ModeElementsGroup(GameType gameMode, params GameObject[] elements)
    {
        this.gameMode = gameMode;
        _elements = elements;
    }

    public readonly GameType gameMode;
    private readonly GameObject[] _elements;

    public void Activate()
    {
        foreach (var element in _elements) element.SetActive(true);
    }

    public void Deactivate()
    {
        foreach (var element in _elements) element.SetActive(false);
    }
}
