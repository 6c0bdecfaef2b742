namespace Code.Match.GameFlow;

/// <summary>The screens the match flow opens and closes.</summary>
public enum MatchScreen
{
    NextGameInfo = 0,
    GameModesHud = 1,
    PlayerInput = 2,
    EndGame = 3,
    Win = 4,
    Defeat = 5,
    Disconnect = 6,
}
