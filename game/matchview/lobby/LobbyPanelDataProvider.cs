/*
 * Keeps the lobby's four values in memory without raising events, so readers must poll.
 */
namespace Code.MatchView.Hud;

public sealed class LobbyPanelDataProvider : ILobbyPanelDataProvider
{
    public CurrentLobbyState State { get; set; }

    public int CurrentTimer { get; set; }

    public int CurrentPlayerNumbers { get; set; }

    public int MaxPlayerNumbers { get; set; }
}
