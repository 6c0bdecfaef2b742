namespace Code.MatchView.Hud;

/// <summary>The lobby display's numbers, written by the lobby mode logic and polled by the lobby panel.</summary>
public interface ILobbyPanelDataProvider
{
    CurrentLobbyState State { get; set; }

    int CurrentTimer { get; set; }

    int CurrentPlayerNumbers { get; set; }

    int MaxPlayerNumbers { get; set; }
}
