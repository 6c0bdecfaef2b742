/*
 * Scene names used to load scenes and to recognise loaded ones.
 */
namespace Code.App.FrameLoop;

public static class CustomSceneNames
{
    public const string Start = "Start";
    public const string Main = "Main";
    public const string Game = "Game";
    public const string GameSingle = "Game_Single";
}
