namespace DevServer.Match;

public enum RoomPhase
{
    /// <summary>No player is ready yet.</summary>
    Open,
    Lobby,
    Switching,
    Running,
    RoundOver,
    Ended,
}
