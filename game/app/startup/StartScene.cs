using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Scenes;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>The start scene's scope: its own panel provider and controller, found in its hierarchy.</summary>
public sealed class StartSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
}

/// <summary>The game's name and the current loading step, or why start-up stopped; hidden once "Main" has loaded.</summary>
public sealed class LoadingScreen : Component
{
    public static readonly Rgba Background = new(24, 28, 44);
    public static readonly Rgba TitleColor = new(255, 208, 64);

    private static readonly Dictionary<string, string> StepTexts = new()
    {
        [StartScenePostResolveAction.OptionsStep] = "Loading options...",
        [StartScenePostResolveAction.AudioStep] = "Setting up sound...",
        [StartScenePostResolveAction.SocialStep] = "Starting social login...",
        [StartScenePostResolveAction.AdsStep] = "Starting advertisements...",
        [StartScenePostResolveAction.MainSceneStep] = "Opening the main menu...",
    };

    private Action<Scene>? _onLoaded;

    public UiText Step { get; set; } = null!;

    public UiText Error { get; set; } = null!;

    protected override void OnCreate()
    {
        _onLoaded = scene =>
        {
            if (scene.Name == CustomSceneNames.Main) GameObject.SetActive(false);
        };
        Loop.Scenes.SceneLoaded += _onLoaded;
    }

    protected override void OnDestroy()
    {
        if (_onLoaded != null) Loop.Scenes.SceneLoaded -= _onLoaded;
    }

    public void SetStep(string step) => Step.Text = StepTexts.GetValueOrDefault(step, "Starting...");

    public void ShowError(string text)
    {
        Step.Text = "Start-up stopped";
        Error.Text = text;
        Error.GameObject.SetActive(true);
    }
}

/// <summary>"Start": the loading screen, the consent panel under the scene's panel controller, and the start-up component.</summary>
public static class StartScene
{
    public const string Name = CustomSceneNames.Start;
    public const string Title = "Party Game";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build, typeof(StartSceneInstaller));

    private static void Build(Scene scene)
    {
        var loop = scene.Loop;
        var canvas = UiFactory.Canvas(loop, "LoadingScreen", sortOrder: -10);
        var backdrop = UiFactory.Image(canvas.GameObject, "Backdrop", LoadingScreen.Background);
        backdrop.RectTransform.Stretch();
        var title = UiFactory.Label(canvas.GameObject, Title, 135, LoadingScreen.TitleColor, HorizontalAlign.Center, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 180));
        var step = UiFactory.Label(canvas.GameObject, "Starting...", 45, UiTheme.Text, HorizontalAlign.Center, "Step");
        step.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 70));
        var error = UiFactory.Label(canvas.GameObject, "", UiTheme.FontSize, UiTheme.Danger, HorizontalAlign.Center, "Error");
        error.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1600, 160));
        error.GameObject.SetActive(false);
        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        screen.Step = step;
        screen.Error = error;

        var panels = PanelScreen.Create(loop, "StartPanels", sortOrder: 10);
        GdprPanelView.Build(panels);

        scene.CreateObject("StartUp").AddComponent<StartScenePostResolveAction>().Screen = screen;
    }
}

/// <summary>The consent panel's look: a card with the question, Accept and Not now.</summary>
public static class GdprPanelView
{
    public const string Question = "We and our advertising partners use your data to show you advertisements. Do you agree?";

    public static GdprPanel Build(GameObject root)
    {
        var card = UiFactory.Panel(root, nameof(GdprPanel));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 520));
        UiFactory.Label(card.GameObject, "Your data", UiTheme.TitleFontSize, align: HorizontalAlign.Center, name: "Title")
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 70));
        UiFactory.Label(card.GameObject, Question, UiTheme.FontSize, UiTheme.TextMuted, HorizontalAlign.Center, "Question")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(860, 160));
        var accept = UiFactory.Button(card.GameObject, "Accept", UiTheme.Success, "Accept");
        accept.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(150, -80), new Vector2(260, 72));
        var later = UiFactory.Button(card.GameObject, "Not now", UiTheme.Surface, "NotNow");
        later.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-150, -80), new Vector2(260, 72));
        var panel = card.GameObject.AddComponent<GdprPanel>();
        panel.AcceptButton = accept;
        later.OnClick.AddListener(panel.Close);
        card.GameObject.SetActive(false);
        return panel;
    }
}

/// <summary>The forced-update panel's look: a card with the message and one button.</summary>
public static class GameNeedUpdatePanelView
{
    public static GameNeedUpdatePanel Build(GameObject root)
    {
        var card = UiFactory.Panel(root, nameof(GameNeedUpdatePanel));
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 440));
        UiFactory.Label(card.GameObject, "A new version is out", UiTheme.TitleFontSize, align: HorizontalAlign.Center, name: "Title")
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 70));
        UiFactory.Label(card.GameObject, "No server takes this version of the game. Update it to play.", UiTheme.FontSize,
                UiTheme.TextMuted, HorizontalAlign.Center, "Message")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(860, 120));
        var button = UiFactory.Button(card.GameObject, "Update", UiTheme.Accent, "Update");
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(260, 72));
        var panel = card.GameObject.AddComponent<GameNeedUpdatePanel>();
        panel.Button = button;
        card.GameObject.SetActive(false);
        return panel;
    }
}
