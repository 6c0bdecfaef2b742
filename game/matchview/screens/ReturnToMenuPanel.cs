using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Code.Match.RoomFlow;
using Code.MatchView.Hud;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Ui;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>Asks whether to leave the match; yes leaves the room (when connected) and loads the menu once.</summary>
public sealed class ReturnToMenuPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    // Resolved on leaving only: the offline scene has no room to leave.
    [Inject(Optional = true)] private Lazy<IDisconnectManager> _disconnectManager = null!;
    [Inject(Optional = true)] private Lazy<IConnectionStatusProvider> _connectionStatusProvider = null!;
    private bool _isDestroying;
    private int _openedFrame = -1;

    public Button YesButton { get; set; } = null!;
    public Button NoButton { get; set; } = null!;

    protected override void OnCreate()
    {
        YesButton.OnClick.AddListener(OnYes);
        NoButton.OnClick.AddListener(OnNo);
    }

    protected override void OnOpen() => _openedFrame = (int)Loop.Time.FrameCount;

    public void OnYes() => Leave().Forget(Loop.Log);

    public async Task Leave()
    {
        if (_isDestroying) return;
        _isDestroying = true;
        if (_connectionStatusProvider.Value.IsConnectedToRoom)
            await _disconnectManager.Value.Disconnect(true);
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    public void OnNo() => PanelController.Close<ReturnToMenuPanel>().Forget(Loop.Log);

    // Esc closes it again, but not on the frame whose Esc opened it.
    protected override void Update()
    {
        if (Loop.Time.FrameCount != _openedFrame && LeaveKey.Pressed(Loop) && PanelController.IsOnTop<ReturnToMenuPanel>())
            OnNo();
    }

    protected override void OnDestroy()
    {
        _isDestroying = true;
        YesButton.OnClick.RemoveAllListeners();
        NoButton.OnClick.RemoveAllListeners();
    }

    public static ReturnToMenuPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(ReturnToMenuPanel), "LEAVE THE MATCH?", new Vector2(720, 400), UiTheme.Text);
        ScreenParts.Label(card, "Your progress in this match will be lost.", 30, UiTheme.TextMuted, new Vector2(0, 130), new Vector2(660, 40));
        var yes = ScreenParts.Button(card, "YES", UiTheme.Danger, new Vector2(-170, -40), "YesButton", 280);
        var no = ScreenParts.Button(card, "NO", UiTheme.Accent, new Vector2(170, -40), "NoButton", 280);
        var panel = root.AddComponent<ReturnToMenuPanel>();
        panel.YesButton = yes;
        panel.NoButton = no;
        root.SetActive(false);
        return panel;
    }
}
