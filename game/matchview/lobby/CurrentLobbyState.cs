namespace Code.MatchView.Hud;

/// <summary>What the lobby display shows; 0 means not yet set.</summary>
public enum CurrentLobbyState
{
    WaitingForPlayers = 1,
    CountingToStart = 2,
}
