namespace DevServer.Match;

/// <summary>One human's end of a match: who, whether it won, and the reward its client books for it; the room id is the one its client got when it joined.</summary>
public readonly record struct MatchResult(Guid RoomId, string StringId, bool Won, int Reward)
{
    /// <summary>Rounds after the lobby that it was still in when they ended.</summary>
    public int RoundsSurvived { get; init; }
}

/// <summary>Takes each human's result once, when the match ends for it (the backend grants it).</summary>
public interface IMatchResults
{
    void Report(MatchResult result);
}
