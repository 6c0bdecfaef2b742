/*
 * Registers the start scene and builds its objects in code. Build makes the loading canvas first,
 * then the connecting screen and the consent panel, and last the objects that carry the start-up
 * components. The LoadingScreen component links the halves: it receives the step and error labels
 * and is then passed to the start-up component, which can report through it.
 */
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Engine.Scenes;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>"Start": the loading screen, the consent panel under the scene's panel controller, and the start-up component.</summary>
public static class StartScene
{
    public const string Name = CustomSceneNames.Start;
    public const string Title = "Party Game";

    /// <summary>
    /// The installer type gives the scene its own scope, where the panel controller that closes the
    /// consent panel is bound.
    /// </summary>
    public static void Register(SceneManager scenes) => scenes.Register(Name, Build, typeof(StartSceneInstaller));

    private static void Build(Scene scene)
    {
        var loop = scene.Loop;
        // Sorted at -10 while the panel canvas uses 10, so the consent panel appears over the
        // loading screen.
        var canvas = UiFactory.Canvas(loop, "LoadingScreen", sortOrder: -10);
        var backdrop = UiFactory.Image(canvas.GameObject, "Backdrop", LoadingScreen.Background);
        backdrop.RectTransform.Stretch();
        var title = UiFactory.Label(canvas.GameObject, Title, 135, LoadingScreen.TitleColor, HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 180));
        var step = UiFactory.Label(canvas.GameObject, "Starting...", 45, UiTheme.Text, HorizontalAlign.Center, "Step");
        step.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 70));
        var error = UiFactory.Label(canvas.GameObject, "", UiTheme.FontSize, UiTheme.Danger, HorizontalAlign.Center, "Error");
        error.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1600, 160));
        // Stays hidden until LoadingScreen.ShowError fills in the text and activates it.
        error.GameObject.SetActive(false);
        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        screen.Step = step;
        screen.Error = error;

        ConnectingScreen.Build(loop);

        var panels = PanelScreen.Create(loop, "StartPanels", sortOrder: 10);
        // The returned panel is not kept: it starts inactive and is reached later through the
        // scene's panel controller.
        GdprPanelView.Build(panels);

        // Signals the app's activation to the social SDK; start-up's own social step joins its initialisation.
        scene.CreateObject(nameof(Code.App.Services.Social.FacebookSdkInit)).AddComponent<Code.App.Services.Social.FacebookSdkInit>();
        // Comes last because it needs the finished loading screen, with both labels already
        // assigned.
        scene.CreateObject("StartUp").AddComponent<StartScenePostResolveAction>().Screen = screen;
    }
}
