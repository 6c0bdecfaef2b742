using Talvex.Messages.MM;
using Talvex.Serialization.Messages;

namespace DevServer.MatchMaker;

public enum MatchOutcome
{
    /// <summary>"On matchmaking", then "room is ready" at the game server.</summary>
    RoomIsReady,

    /// <summary>"On matchmaking", then "matchmaking failed".</summary>
    Failed,

    /// <summary>"On matchmaking" and nothing more.</summary>
    NeverReady,

    /// <summary>"Room is ready" with no usable game-server endpoint.</summary>
    BadEndpoint,

    /// <summary>"Room is ready", then a stale "on matchmaking" (unordered delivery can swap them).</summary>
    LateOnMatchmaking,
}

/// <summary>Switches that steer the match maker's answers; tests flip them.</summary>
public sealed class MatchMakerControls
{
    /// <summary>Answer entering matchmaking with this result code instead of OK.</summary>
    public ResultCode? EnterResult { get; set; }

    /// <summary>Answer entering matchmaking with this match-making error code instead of OK.</summary>
    public MatchMakingErrorCode? EnterErrorCode { get; set; }

    /// <summary>Answer entering matchmaking with a framework error response of this code instead.</summary>
    public ResultCode? ErrorResponse { get; set; }

    public MatchOutcome Outcome { get; set; } = MatchOutcome.RoomIsReady;

    /// <summary>How many "room is ready" events one match sends.</summary>
    public int RoomIsReadyRepeats { get; set; } = 1;

    /// <summary>Wait before each join-info event, so the events follow the response.</summary>
    public TimeSpan EventDelay { get; set; } = TimeSpan.FromMilliseconds(20);

    public int MaxPlayers { get; set; } = 8;

    /// <summary>
    /// Awaited after the response went out, before the first join-info event: a client may take its
    /// response on another thread than the events, so a test holds the match until the response is taken.
    /// </summary>
    public Func<Task>? HoldFirstEvent { get; set; }

    public void Reset()
    {
        EnterResult = null;
        EnterErrorCode = null;
        ErrorResponse = null;
        Outcome = MatchOutcome.RoomIsReady;
        RoomIsReadyRepeats = 1;
        EventDelay = TimeSpan.FromMilliseconds(20);
        MaxPlayers = 8;
        HoldFirstEvent = null;
    }
}
