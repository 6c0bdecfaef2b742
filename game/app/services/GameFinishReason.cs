namespace Code.App.Services;

/// <summary>Why a round or cycle ended.</summary>
public enum GameFinishReason
{
    RoundFinished = 0,
    FoldToBackground = 1,
    Leave = 2,
    Disconnected = 3,
}
