using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Scenes;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>
/// The loading screen's name and step over "Main"'s backdrop while its connect loop runs: the step the loop is at,
/// from the scene's load until the menu opens its first panel (the hub, or why it could not connect).
/// </summary>
public sealed class ConnectingScreen : Component, IPostResolve
{
    public const string ObjectName = "ConnectingScreen";

    /// <summary>Over the menu's backdrop, which it leaves showing, under its panels.</summary>
    public const int SortOrder = 0;

    private static readonly Dictionary<string, string> StepTexts = new()
    {
        [GameLoadingStepNames.MainSceneLoading] = "Opening the main menu...",
        [GameLoadingStepNames.RouteRefreshing] = "Finding a server...",
        [GameLoadingStepNames.ConnectingToBackend] = "Connecting...",
        [GameLoadingStepNames.AuthTokenReceiving] = "Signing in...",
        [GameLoadingStepNames.StorageSetup] = "Loading game data...",
        [GameLoadingStepNames.InitializationRequest] = "Loading your profile...",
        [GameLoadingStepNames.ShowMainMenu] = "Opening the main menu...",
    };

    [Inject(Optional = true)] private ILoadingStepSource? _steps = null;

    private Action<Scene>? _onLoaded;
    private Action<Scene>? _onUnloaded;
    private Action<string>? _onStep;

    // The menu's panels while "Main" is loaded and none of them has opened yet.
    private List<CustomPanelBase>? _menuPanels;

    public UiText Step { get; private set; } = null!;

    /// <summary>A hidden canvas of its own in the start scene, which stays loaded for the whole run.</summary>
    public static ConnectingScreen Build(EngineLoop loop)
    {
        var canvas = UiFactory.Canvas(loop, ObjectName, SortOrder);
        UiFactory.Label(canvas.GameObject, StartScene.Title, 135, LoadingScreen.TitleColor, HorizontalAlign.Center, "Title")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 180));
        var step = UiFactory.Label(canvas.GameObject, StepTexts[GameLoadingStepNames.MainSceneLoading], 45, UiTheme.Text, HorizontalAlign.Center, "Step");
        step.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 70));
        var screen = canvas.GameObject.AddComponent<ConnectingScreen>();
        screen.Step = step;
        canvas.GameObject.SetActive(false);
        return screen;
    }

    protected override void OnCreate()
    {
        _onLoaded = scene =>
        {
            if (scene.Name != CustomSceneNames.Main) return;
            _menuPanels = scene.FindComponents<CustomPanelBase>(includeInactive: true);
            GameObject.SetActive(true);
        };
        _onUnloaded = scene =>
        {
            if (scene.Name == CustomSceneNames.Main) Hide();
        };
        Loop.Scenes.SceneLoaded += _onLoaded;
        Loop.Scenes.SceneUnloaded += _onUnloaded;
    }

    public void OnPostResolve()
    {
        if (_steps == null || _onStep != null) return;
        _onStep = step => Step.Text = StepTexts.GetValueOrDefault(step, Step.Text);
        _steps.StepReported += _onStep;
    }

    protected override void Update()
    {
        if (_menuPanels == null) return;
        foreach (var panel in _menuPanels)
        {
            if (!panel.IsOpened) continue;
            Hide();
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (_onLoaded != null) Loop.Scenes.SceneLoaded -= _onLoaded;
        if (_onUnloaded != null) Loop.Scenes.SceneUnloaded -= _onUnloaded;
        if (_steps != null && _onStep != null) _steps.StepReported -= _onStep;
    }

    private void Hide()
    {
        _menuPanels = null;
        GameObject.SetActive(false);
    }
}
