using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Startup;
using Code.App.Ui;
using Code.Configuration;
using Engine;
using Engine.Injection;
using Engine.Scenes;
using Engine.Ui;
using Talvex.Contract.Routing.Balancing;

namespace Code.Menu.MainMenu;

/// <summary>
/// Placeholder "Main" until the main menu exists: "Main menu" on screen and one fetch of the router's server
/// list, so the end of start-up and the servers answering can be seen.
/// </summary>
public static class PlaceholderMainScene
{
    public const string Name = CustomSceneNames.Main;
    public const string Title = "Main menu";
    public static readonly Rgba Background = Rgba.Hex(0x1E3A5F);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build, typeof(PlaceholderMainSceneInstaller));

    private static void Build(Scene scene)
    {
        var loop = scene.Loop;
        var canvas = UiFactory.Canvas(loop, "MainMenu");
        UiFactory.Image(canvas.GameObject, "Backdrop", Background).RectTransform.Stretch();
        UiFactory.Label(canvas.GameObject, Title, 110, UiTheme.Text, HorizontalAlign.Center, "Title")
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1800, 150));
        var status = UiFactory.Label(canvas.GameObject, "", UiTheme.TitleFontSize, UiTheme.Warning, HorizontalAlign.Center, "Status");
        status.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1800, 80));

        var panels = PanelScreen.Create(loop, "MainPanels", sortOrder: 10);
        GameNeedUpdatePanelView.Build(panels);

        scene.CreateObject("MainSceneController").AddComponent<PlaceholderMainSceneController>().Status = status;
    }
}

/// <summary>The placeholder main scene's scope: its panel provider and controller.</summary>
public sealed class PlaceholderMainSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
}

/// <summary>Fetches the router's server list once and shows what came back.</summary>
public sealed class PlaceholderMainSceneController : SceneControllerBase
{
    [Inject] private IRouterClient _router = null!;
    [Inject] private INetworkConfiguration _configuration = null!;
    [Inject] private IPanelController _panels = null!;

    public UiText Status { get; set; } = null!;

    /// <summary>Servers the router listed; null until it answered, or when it did not.</summary>
    public int? ServerCount { get; private set; }

    public bool Fetched { get; private set; }

    public override async Task Initialize()
    {
        if (_configuration.ConnectType != ConnectType.Cluster)
        {
            Status.Text = $"No router with the {_configuration.ConnectType} connection";
            Fetched = true;
            return;
        }
        Status.Text = "Asking the router for servers...";
        var servers = await _router.GetServerInfoList(true);
        Fetched = true;
        if (servers == null)
        {
            Loop.Log.Error($"[Main] The router at {_configuration.RouterUrl} did not answer");
            Status.Text = "The router does not answer";
            return;
        }
        ServerCount = servers.Count;
        Loop.Log.Info($"[Main] The router at {_configuration.RouterUrl} lists {servers.Count} servers");
        Status.Text = $"Servers answer: the router lists {servers.Count}";
        if (servers.Count == 0) await _panels.Open<GameNeedUpdatePanel>(false, null, true);
    }
}
