/*
 * Identifies scenes for switching; CustomSceneManager.GetSceneName throws for Start, which stays
 * loaded.
 */
namespace Code.App.FrameLoop;

public enum CustomSceneEnum
{
    Start = 1,
    Main = 2,
    Game = 3,
    GameSingle = 4,
}
