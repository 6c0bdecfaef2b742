namespace Code.MatchView.Hud;

/// <summary>What the lobby display shows; 0 means not yet set.</summary>
public enum CurrentLobbyState
{
    WaitingForPlayers = 1,
    CountingToStart = 2,
}

/// <summary>The lobby display's numbers, written by the lobby mode logic and polled by the lobby panel.</summary>
public interface ILobbyPanelDataProvider
{
    CurrentLobbyState State { get; set; }

    int CurrentTimer { get; set; }

    int CurrentPlayerNumbers { get; set; }

    int MaxPlayerNumbers { get; set; }
}

public sealed class LobbyPanelDataProvider : ILobbyPanelDataProvider
{
    public CurrentLobbyState State { get; set; }

    public int CurrentTimer { get; set; }

    public int CurrentPlayerNumbers { get; set; }

    public int MaxPlayerNumbers { get; set; }
}
