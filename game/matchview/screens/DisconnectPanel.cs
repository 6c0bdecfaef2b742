using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>The room connection was lost: the home button loads the menu, once.</summary>
public sealed class DisconnectPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    private bool _isDestroying;

    public Button HomeButton { get; set; } = null!;

    protected override void OnCreate() => HomeButton.OnClick.AddListener(OnHomeTapped);

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        _isDestroying = false;
        return Task.CompletedTask;
    }

    // Guarded as the other ways home are: a screen leaves the match once.
    public void OnHomeTapped()
    {
        if (_isDestroying) return;
        _isDestroying = true;
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    protected override void OnDestroy()
    {
        _isDestroying = true;
        HomeButton.OnClick.RemoveAllListeners();
    }

    public static DisconnectPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(DisconnectPanel), "CONNECTION LOST", new Vector2(720, 400), UiTheme.Danger);
        ScreenParts.Label(card, "The connection to the match was lost.", 30, UiTheme.TextMuted, new Vector2(0, 130), new Vector2(660, 40));
        var home = ScreenParts.Button(card, "TO MENU", UiTheme.Accent, new Vector2(0, -40), "HomeButton");
        var panel = root.AddComponent<DisconnectPanel>();
        panel.HomeButton = home;
        root.SetActive(false);
        return panel;
    }
}
