/*
 * Registers a minimal scene under the name "Start" that shows a title and a subtitle on one
 * canvas. It has no installer and no components of its own, so nothing here moves on to another
 * scene.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>Stand-in "Start" scene until the real start-up lands: a window with the title.</summary>
public static class PlaceholderStartScene
{
    public const string Name = "Start";
    public static readonly Rgba Background = new(24, 28, 44);

    private const string Title = "Party Game";
    private const string Subtitle = "loading...";

    /// <summary>
    /// Only hands Build over as a callback; the canvas is created when the scene manager invokes
    /// it.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene.Loop, "TitleCard");
        var title = UiFactory.Label(canvas.GameObject, Title, 135, new Rgba(255, 208, 64), HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 180));
        var subtitle = UiFactory.Label(canvas.GameObject, Subtitle, 45, new Rgba(245, 245, 245), HorizontalAlign.Center, "Subtitle");
        subtitle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 70));
    }
}
