namespace DevServer.Match;

/// <summary>Whether a room plays the match by itself or only answers and waits for a script's steps.</summary>
public enum RoomMode
{
    /// <summary>Lobby, bots, rounds and the end run by themselves.</summary>
    Auto,

    /// <summary>Requests are answered and ready players spawn; everything else waits for steps.</summary>
    StartupOnly,
}
