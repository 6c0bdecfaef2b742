using Code.Match.RoomFlow;

namespace Code.MatchView.Hud;

/// <summary>The in-match display's state, gathered from room events and written by the mode logics.</summary>
public interface IGameModesPanelDataProvider : IInitializable
{
}
