/*
 * Shows the result of a finished round and counts down to the next one. Create builds the hidden
 * panel and wires its widgets; each opening then runs InitializeChild, which fills the texts from
 * the event passed in and the live player counts, and may start a timer. Update drives that timer,
 * whose ticks rewrite the remaining seconds until it expires or the panel is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.MatchView.Lobby;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>Between two rounds: the reward, who is left, the countdown to the next game and this round's deaths.</summary>
public sealed class EndGamePanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<IPlayerCardManager> _playerCardManager = null!;
    [Inject(Optional = true)] private Lazy<IGameModesPanelDataProvider> _dataProvider = null!;
    /// <summary>
    /// Null until an event first brings a time to the next game. Detach unsubscribes from it but
    /// leaves the field set.
    /// </summary>
    private SecondTickTimer? _timerToNext;

    public UiText EndGameText { get; set; } = null!;
    public UiText CurrentRewardText { get; set; } = null!;
    public UiText KilledText { get; set; } = null!;
    public UiText AliveText { get; set; } = null!;
    public UiText NextGameInText { get; set; } = null!;
    public string NextGameMessage { get; set; } = "ROUND OVER";
    public string AllGamesEndedMessage { get; set; } = "ALL GAMES ENDED";
    public PlayerCardWidgetGroup PlayerCards { get; set; } = null!;

    /// <summary>
    /// The opener must pass the GameEndedEvent under the key "Event"; the alive and dead counts
    /// come from the data provider, not from the event.
    /// </summary>
    protected override async Task InitializeChild(IPanelPropertiesProvider provider)
    {
        var eve = provider.Get<GameEndedEvent>("Event");
        EndGameText.Text = eve.AllGamesEnded ? AllGamesEndedMessage : NextGameMessage;
        CurrentRewardText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", eve.CurrentReward);
        AliveText.Text = _dataProvider.Value.AliveCharacters.ToString(CultureInfo.InvariantCulture);
        KilledText.Text = _dataProvider.Value.DeadCharacters.ToString(CultureInfo.InvariantCulture);
        // Without a time to the next game no new countdown is started.
        if (eve.NextGameInMs is { } ms)
        {
            // Must run before the field is replaced, because Detach can only reach the timer the
            // field holds.
            Detach();
            _timerToNext = new SecondTickTimer();
            _timerToNext.TickEvent += OnTick;
            _timerToNext.ExpiredEvent += OnExpired;
            // The float divisor keeps part seconds: 4500 ms starts a 4.5 s timer, where
            // whole-number division would give 4.
            _timerToNext.Start(ms / 1000f);
            // Shows the starting number at once instead of leaving the text as it was until the
            // first tick.
            WriteRemaining();
        }
        // Comes last, so texts and countdown are already in place while the cards are awaited.
        await PlayerCards.Display(_playerCardManager.Value.GetAllCards());
    }

    protected override void Update() => _timerToNext?.Update(Loop.Time.DeltaTime);

    protected override void OnDestroy() => Detach();

    private void OnTick(Code.App.FrameLoop.ITimer _) => WriteRemaining();

    private void OnExpired(Code.App.FrameLoop.ITimer _) => Detach();

    /// <summary>
    /// Reads the field unchecked, so it may run only once a timer is assigned: after Start above,
    /// or from a tick.
    /// </summary>
    private void WriteRemaining() =>
        NextGameInText.Text = _timerToNext!.SecondsRemaining.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Can be repeated, for instance on expiry and again on destroy, since removing a handler that
    /// is not subscribed does nothing.
    /// </summary>
    private void Detach()
    {
        if (_timerToNext == null) return;
        _timerToNext.TickEvent -= OnTick;
        _timerToNext.ExpiredEvent -= OnExpired;
    }

    public static EndGamePanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(EndGamePanel), "", new Vector2(1100, 720), UiTheme.Text);
        // The frame gets an empty title because InitializeChild writes it; the label is looked up
        // by the name "Title", so renaming it in the frame breaks this line.
        var title = card.FindChild("Title", true)!.GetComponent<UiText>()!;
        title.Color = UiTheme.Warning;
        // Four columns stand 220 apart, at x -330, -110, 110 and 330; labels 200 wide leave a gap
        // of 20 between them.
        ScreenParts.Label(card, "REWARD", 26, UiTheme.TextMuted, new Vector2(-330, 120), new Vector2(200, 34));
        var reward = ScreenParts.Label(card, "0", 56, UiTheme.Warning, new Vector2(-330, 156), new Vector2(200, 64), "CurrentRewardText");
        ScreenParts.Label(card, "ALIVE", 26, UiTheme.TextMuted, new Vector2(-110, 120), new Vector2(200, 34));
        var alive = ScreenParts.Label(card, "0", 56, UiTheme.Success, new Vector2(-110, 156), new Vector2(200, 64), "AliveText");
        ScreenParts.Label(card, "KILLED", 26, UiTheme.TextMuted, new Vector2(110, 120), new Vector2(200, 34));
        var killed = ScreenParts.Label(card, "0", 56, UiTheme.Danger, new Vector2(110, 156), new Vector2(200, 64), "KilledText");
        ScreenParts.Label(card, "NEXT IN", 26, UiTheme.TextMuted, new Vector2(330, 120), new Vector2(200, 34));
        var next = ScreenParts.Label(card, "", 56, UiTheme.Text, new Vector2(330, 156), new Vector2(200, 64), "NextGameInText");
        var row = PlayerCardWidgetGroup.Create(card, 10, new Vector2(90, 120), 12);
        row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 130);
        var panel = root.AddComponent<EndGamePanel>();
        panel.EndGameText = title;
        panel.CurrentRewardText = reward;
        panel.AliveText = alive;
        panel.KilledText = killed;
        panel.NextGameInText = next;
        panel.PlayerCards = row;
        root.SetActive(false);
        return panel;
    }
}
