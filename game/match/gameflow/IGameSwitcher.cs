using Code.App.Services;

namespace Code.Match.GameFlow;

/// <summary>Switches the mini-games in as the server announces them; its start waits for the first switch.</summary>
public interface IGameSwitcher : IInitializable
{
    /// <summary>Raised once per switch to a game other than the lobby, after the HUD opened.</summary>
    event Action<SwitchGameInfo>? GameSwitchedEvent;
}
