namespace Code.App.Services;

/// <summary>Result of the last finished round.</summary>
public enum GameEndResult
{
    None = 0,
    Win = 1,
    Lose = 2,
    NextRound = 3,
}
