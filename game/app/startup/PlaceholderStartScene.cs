using Engine;
using Engine.Scenes;
using Raylib_cs;

namespace Code.App.Startup;

/// <summary>Stand-in "Start" scene until the real start-up lands: a window with the title.</summary>
public static class PlaceholderStartScene
{
    public const string Name = "Start";
    public static readonly Color Background = new(24, 28, 44, 255);

    public static void Register(SceneManager scenes) =>
        scenes.Register(Name, scene => scene.CreateObject("Title").AddComponent<TitleCard>());

    private sealed class TitleCard : Component
    {
        private const string Title = "Party Game";
        private const string Subtitle = "loading...";

        protected override void Draw()
        {
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var titleSize = Math.Max(24, height / 8);
            var titleWidth = Raylib.MeasureText(Title, titleSize);
            Raylib.DrawText(Title, (width - titleWidth) / 2, height / 2 - titleSize, titleSize, new Color(255, 208, 64, 255));
            var subtitleSize = Math.Max(12, titleSize / 3);
            var subtitleWidth = Raylib.MeasureText(Subtitle, subtitleSize);
            Raylib.DrawText(Subtitle, (width - subtitleWidth) / 2, height / 2 + subtitleSize, subtitleSize, Color.RayWhite);
        }
    }
}
