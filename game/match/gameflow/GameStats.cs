namespace Code.Match.GameFlow;

/// <summary>Result of the last finished round.</summary>
public enum GameEndResult
{
    None = 0,
    Win = 1,
    Lose = 2,
    NextRound = 3,
}

/// <summary>Why a round or cycle ended.</summary>
public enum GameFinishReason
{
    RoundFinished = 0,
    FoldToBackground = 1,
    Leave = 2,
    Disconnected = 3,
}

/// <summary>Round and cycle statistics that last the whole run (only the members the shell reads so far).</summary>
public interface IGameStatsProvider
{
    /// <summary>The last game cycle's id; empty when none was played.</summary>
    string GetLastGameCycleId();

    GameEndResult LastRoundResult { get; }

    string RateUsReason { get; set; }

    int RateUsResult { get; set; }
}
