/*
 * Copies the lobby numbers from the data provider into texts and switches between a waiting look
 * and a countdown look. Update compares each value with the last one shown and touches a text or
 * the look only on a difference. Create builds the objects and wires the references,
 * InitializeChild then puts up the waiting look, and later changes of look come from the polled
 * state. The menu button and the leave key open the same confirmation.
 */
using System.Globalization;
using System.Numerics;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Talvex.Contract.Common.Logging;

namespace Code.MatchView.Hud;

/// <summary>The lobby's waiting screen: players in the room out of its capacity, then the countdown; polled each frame.</summary>
public sealed class LobbyPanel : CustomPanelBase
{
    /// <summary>
    /// Without a provider the panel still opens and can be left, but Update logs an error each
    /// frame and the numbers stay as built.
    /// </summary>
    [Inject(Optional = true)]
    public ILobbyPanelDataProvider? DataProvider { get; set; }
    [Inject] private ITalvexLogger _logger = null!;

    /// <summary>
    /// The values last written to the texts. They start at 0, which matches the "0" Create puts in
    /// the labels, so a first value of 0 needs no write.
    /// </summary>
    private int _currentPlayers;
    private int _maxPlayers;
    private int _currentTimer;
    /// <summary>
    /// Starts at 0, which is no named state, so the first real state from the provider counts as a
    /// change and gets applied.
    /// </summary>
    private CurrentLobbyState _state;

    public UiText TimerText { get; set; } = null!;
    public UiText[] PlayerCountNeeded { get; set; } = [];
    public UiText ReadyText { get; set; } = null!;
    public UiText NotReadyText { get; set; } = null!;
    public UiText PlayersCountText { get; set; } = null!;
    public UiText PlayersMaxCountText { get; set; } = null!;
    public Button ToMainMenuButton { get; set; } = null!;

    protected override void OnCreate() => ToMainMenuButton.OnClick.AddListener(OpenLeaveConfirmation);

    protected override void OnDestroy() => ToMainMenuButton.OnClick.RemoveAllListeners();

    /// <summary>
    /// Create hides none of the texts itself, so without this call the waiting and the countdown
    /// texts would show on top of each other until the first state arrives.
    /// </summary>
    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        OnWaitingForPlayers();
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        // Checked before the provider so that leaving works without one. The on-top test keeps a
        // key press from acting here while another panel lies above.
        if (LeaveKey.Pressed(Loop) && PanelController.IsOnTop<LobbyPanel>())
            OpenLeaveConfirmation();
        if (DataProvider == null)
        {
            _logger.Error("LobbyPanel error: no adata provider");
            return;
        }
        // With 0 cached and 3 polled, the text becomes "3" once; later frames that still read 3
        // skip the write.
        if (DataProvider.CurrentPlayerNumbers != _currentPlayers)
        {
            _currentPlayers = DataProvider.CurrentPlayerNumbers;
            PlayersCountText.Text = _currentPlayers.ToString(CultureInfo.InvariantCulture);
        }
        if (DataProvider.MaxPlayerNumbers != _maxPlayers)
        {
            _maxPlayers = DataProvider.MaxPlayerNumbers;
            PlayersMaxCountText.Text = _maxPlayers.ToString(CultureInfo.InvariantCulture);
        }
        if (DataProvider.CurrentTimer != _currentTimer)
        {
            _currentTimer = DataProvider.CurrentTimer;
            TimerText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", _currentTimer);
        }
        if (DataProvider.State != _state)
        {
            // Stored before the look is chosen, so each change is handled once. A value outside
            // the two named states is remembered but leaves the look as it is.
            _state = DataProvider.State;
            if (_state == CurrentLobbyState.CountingToStart) OnCountingToStart();
            else if (_state == CurrentLobbyState.WaitingForPlayers) OnWaitingForPlayers();
        }
    }

    private void OpenLeaveConfirmation() => LeaveKey.OpenConfirmation(PanelController, Loop);

    public void OnWaitingForPlayers() => SetLook(counting: false);

    public void OnCountingToStart() => SetLook(counting: true);

    /// <summary>
    /// The two groups are switched in opposite directions in one place, so they can't show
    /// together. The player counts belong to neither and stay visible in both looks.
    /// </summary>
    private void SetLook(bool counting)
    {
        TimerText.GameObject.SetActive(counting);
        foreach (var text in PlayerCountNeeded) text.GameObject.SetActive(!counting);
        ReadyText.GameObject.SetActive(counting);
        NotReadyText.GameObject.SetActive(!counting);
    }

    /// <summary>Builds the lobby panel under the scene's panel root, closed.</summary>
    public static LobbyPanel Create(GameObject panelsRoot)
    {
        var root = UiFactory.Group(panelsRoot, nameof(LobbyPanel));
        root.Stretch();
        var go = root.GameObject;
        var card = UiFactory.Image(go, "Board", new Rgba(20, 24, 38, 210), 22);
        card.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(820, 200), new Vector2(0.5f, 0));
        var board = card.GameObject;
        Text(board, "PLAYERS", 28, UiTheme.TextMuted, new Vector2(-250, 16), new Vector2(260, 36));
        var count = Text(board, "0", 72, UiTheme.Text, new Vector2(-300, 60), new Vector2(140, 84), "PlayersCountText");
        Text(board, "/", 60, UiTheme.TextMuted, new Vector2(-250, 64), new Vector2(40, 80));
        var max = Text(board, "0", 72, UiTheme.TextMuted, new Vector2(-200, 60), new Vector2(140, 84), "PlayersMaxCountText");
        var notReady = Text(board, "WAITING FOR PLAYERS", 40, UiTheme.Warning, new Vector2(150, 24), new Vector2(460, 50), "NotReadyText");
        // Each line starts where the 36-high one before it ends: 84, 120, 156. They share their
        // space with the timer at 80, which works because SetLook shows one group at a time.
        var needed = new[]
        {
            Text(board, "At least 2 players", 28, UiTheme.Text, new Vector2(150, 84), new Vector2(460, 36), "PlayerCountNeeded_1"),
            Text(board, "are needed to start", 28, UiTheme.Text, new Vector2(150, 120), new Vector2(460, 36), "PlayerCountNeeded_2"),
            Text(board, "Invite a friend!", 24, UiTheme.TextMuted, new Vector2(150, 156), new Vector2(460, 32), "PlayerCountNeeded_3"),
        };
        var ready = Text(board, "GET READY!", 40, UiTheme.Success, new Vector2(150, 24), new Vector2(460, 50), "ReadyText");
        var timer = Text(board, "0", 96, UiTheme.Success, new Vector2(150, 80), new Vector2(300, 110), "TimerText");
        var menu = UiFactory.Button(go, "MENU", UiTheme.SurfaceRaised, "ToMainMenuButton");
        menu.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(180, 70), new Vector2(1, 0));

        // The references start as null and are used without a check, so a new text needs its
        // assignment here as well as its label above.
        var panel = go.AddComponent<LobbyPanel>();
        panel.TimerText = timer;
        panel.PlayerCountNeeded = needed;
        panel.ReadyText = ready;
        panel.NotReadyText = notReady;
        panel.PlayersCountText = count;
        panel.PlayersMaxCountText = max;
        panel.ToMainMenuButton = menu;
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Positions count from the middle of the parent's edge to the middle of the label. At x 150 a
    /// label 460 wide spans -80 to 380, inside the board's half width of 410.
    /// </summary>
    private static UiText Text(GameObject parent, string text, float size, Rgba color, Vector2 position, Vector2 area, string name = "Label")
    {
        var label = UiFactory.Label(parent, text, size, color, HorizontalAlign.Center, name);
        label.RectTransform.Place(new Vector2(0.5f, 0), position, area, new Vector2(0.5f, 0));
        return label;
    }
}
