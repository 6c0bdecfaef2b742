/*
 * Builds and runs the panels shown around a match: the next-game card, the round summary, the win
 * and defeat results, the mini-game payout, the leave question and the lost-connection notice. A
 * static Create lays out the widgets through ScreenParts, adds the component, hands it the widgets
 * and leaves the root inactive. On opening, InitializeChild fills the texts from the passed
 * properties or from injected services, while OnCreate hooks up the buttons where a panel has
 * them. Result panels lead on through the pendulum to the chest screen or MiniGameWonPanel. Ways
 * home load the Main scene behind an _isDestroying flag, so repeated taps load it once.
 */
using System.Globalization;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Tools;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Games;
using Code.MatchView.Hud;
using Code.MatchView.Lobby;
using Code.MatchView.Pendulum;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Sprites;
using Engine.Ui;
using Plix.Shared.Data.Entity.Gacha;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>
/// Names the coming mini-game and shows its level picture while the game is switched in: a drawn one when the content has
/// it, else the arena seen from above, else the default.
/// </summary>
public sealed class NextGameInfoPanel : CustomPanelBase
{
    public UiText NextGameText { get; set; } = null!;
    public UiImage NextLevelImage { get; set; } = null!;
    public Sprite? DefaultLevelSprite { get; set; }

    /// <summary>
    /// Falls back to the same "LOADING..." that Create puts in the label, so a type with no entry
    /// in MiniGames, or an entry with no title, leaves the placeholder showing.
    /// </summary>
    public static string TitleOf(GameType type) => MiniGames.Of(type)?.Title ?? "LOADING...";

    protected override async Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // The type travels as a byte under "GameType" and is cast to the enum here; whoever opens
        // the panel must supply that key and an int under "MapId".
        var type = (GameType)provider.Get<byte>("GameType");
        var mapId = provider.Get<int>("MapId");
        // Written before the await, so the name is readable while the picture is still loading.
        NextGameText.Text = TitleOf(type);
        var sprite = await AsyncSpriteLoader.GetLevelPictureAsync(mapId, LevelPictures.Of(Loop, mapId), DefaultLevelSprite, Loop.Resources, Loop.Log);
        // A null result keeps whatever sprite the image already has instead of blanking it.
        if (sprite != null) NextLevelImage.Sprite = sprite;
    }

    public static NextGameInfoPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(NextGameInfoPanel), "NEXT GAME", new Vector2(760, 560), UiTheme.TextMuted);
        var image = UiFactory.Image(card, "NextLevelImage", Rgba.White, 16);
        // Placed from the card's top edge: the picture covers 120 to 420 and the title below it
        // 450 to 530, inside the card's height of 560. A taller picture needs the title moved too.
        image.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 300), new Vector2(0.5f, 0));
        image.PreserveAspect = true;
        var title = ScreenParts.Label(card, "LOADING...", 60, UiTheme.Warning, new Vector2(0, 450), new Vector2(720, 80), "NextGameText");
        var panel = root.AddComponent<NextGameInfoPanel>();
        panel.NextGameText = title;
        panel.NextLevelImage = image;
        // Drawn at the image's own 560 by 300 size, so with PreserveAspect on the fallback fills
        // the same box as the picture area.
        panel.DefaultLevelSprite = SpriteFactory.RoundedRect(560, 300, 16, UiTheme.AccentSoft);
        root.SetActive(false);
        return panel;
    }
}

/// <summary>Between two rounds: the reward, who is left, the countdown to the next game and this round's deaths.</summary>
public sealed class EndGamePanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<IPlayerCardManager> _playerCardManager = null!;
    [Inject(Optional = true)] private Lazy<IGameModesPanelDataProvider> _dataProvider = null!;
    /// <summary>
    /// Stays null until an event brings a time for the next game; Update and Detach both allow for
    /// that.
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

    protected override async Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // Expects the GameEndedEvent under "Event", the key WinPanel reads as well.
        var eve = provider.Get<GameEndedEvent>("Event");
        EndGameText.Text = eve.AllGamesEnded ? AllGamesEndedMessage : NextGameMessage;
        CurrentRewardText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", eve.CurrentReward);
        // The alive and dead counts come from the data provider at the moment of opening, not from
        // the event, and are not refreshed while the panel stays open.
        AliveText.Text = _dataProvider.Value.AliveCharacters.ToString(CultureInfo.InvariantCulture);
        KilledText.Text = _dataProvider.Value.DeadCharacters.ToString(CultureInfo.InvariantCulture);
        // Without a time for the next game no countdown is started.
        if (eve.NextGameInMs is { } ms)
        {
            // Must come before the new timer is assigned: Detach reaches just the timer held in
            // the field, so the handlers of an earlier one could not be removed afterwards.
            Detach();
            _timerToNext = new SecondTickTimer();
            _timerToNext.TickEvent += OnTick;
            _timerToNext.ExpiredEvent += OnExpired;
            // Dividing by a float keeps the fraction: 5500 ms starts a timer of 5.5 seconds, where
            // integer division would give 5.
            _timerToNext.Start(ms / 1000f);
            // Shows the starting number without waiting for a tick. It reads _timerToNext without
            // a null check, so it belongs after the assignment.
            WriteRemaining();
        }
        await PlayerCards.Display(_playerCardManager.Value.GetAllCards());
    }

    /// <summary>
    /// The countdown has no clock of its own here: it advances by the frame's delta time, and so
    /// moves on the frames in which this panel is updated.
    /// </summary>
    protected override void Update() => _timerToNext?.Update(Loop.Time.DeltaTime);

    protected override void OnDestroy() => Detach();

    private void OnTick(Code.App.FrameLoop.ITimer _) => WriteRemaining();

    private void OnExpired(Code.App.FrameLoop.ITimer _) => Detach();

    private void WriteRemaining() =>
        NextGameInText.Text = _timerToNext!.SecondsRemaining.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Unhooks both handlers but keeps the timer reference. It may run more than once, on expiry
    /// and again on destroy, because removing a handler that is not subscribed does nothing.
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
        // Frame returns the root and card but not the title label, so it is looked up by the name
        // Frame gives it. Renaming "Title" there would make this lookup fail. The text starts
        // empty and is set in InitializeChild.
        var title = card.FindChild("Title", true)!.GetComponent<UiText>()!;
        title.Color = UiTheme.Warning;
        // Four columns stand 220 apart at x -330, -110, 110 and 330. Each is 200 wide, which
        // leaves gaps of 20 and reaches 430 to either side of the centre, within the card's 550.
        // Captions end at 154 and the values start at 156.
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

/// <summary>The win and defeat screens: the reward, the own card, the pendulum when an advertisement is ready, and the way home.</summary>
public abstract class MatchResultPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    [Inject(Optional = true)] private Lazy<IPlayerCardManager> _playerCardManager = null!;
    [Inject(Optional = true)] private Lazy<IMyRoomInfoProvider> _roomInfo = null!;
    [Inject(Optional = true)] private Lazy<IApplovinAdManager> _adManager = null!;
    /// <summary>
    /// True once the way home has been taken or the panel is destroyed; GoToMainMenu then does
    /// nothing. InitializeChild clears it when the panel is opened again.
    /// </summary>
    private bool _isDestroying;
    /// <summary>
    /// Tells whether the pendulum's events are hooked, so that DetachMiniGame can be called from
    /// initialising, closing and destroying alike.
    /// </summary>
    private bool _attached;

    public UiText RewardText { get; set; } = null!;
    public PendulumMiniGame PendulumMiniGame { get; set; } = null!;
    public PlayerCardWidget PlayerCardWidget { get; set; } = null!;
    public Button HomeButton { get; set; } = null!;

    /// <summary>The "open_source" the chest panel is told.</summary>
    protected abstract string OpenSource { get; }

    protected override void OnCreate() => HomeButton.OnClick.AddListener(OnHomeTapped);

    /// <summary>
    /// Supplies the one number that differs between the results: WinPanel takes it from the event,
    /// DefeatPanel from a global parameter. It is both shown as the reward and given to the
    /// pendulum as its prize.
    /// </summary>
    protected abstract int ReadPrize(IPanelPropertiesProvider provider);

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        var prize = ReadPrize(provider);
        RewardText.Text = prize.ToString(CultureInfo.InvariantCulture);
        // Needs both a known player index and a card for it. If either is missing, the card widget
        // is left as it was and the rest of the panel still fills in.
        if (_roomInfo.Value.MyPlayerIndex is { } me && _playerCardManager.Value.TryGetCardInfoByPlayerIndex(me, out var card))
        {
            PlayerCardWidget.Initialize(card);
            PlayerCardWidget.SetImage(_playerCardManager.Value.GetCardSprite(card.CardIndex, card.IsPremium));
        }
        TryActivateMiniGame(prize);
        _isDestroying = false;
        return Task.CompletedTask;
    }

    private void TryActivateMiniGame(int prize)
    {
        PendulumMiniGame.Prize = prize;
        // Drops the hooks of an earlier opening first. Without it, a second initialisation with no
        // close between would subscribe twice, and one stop of the pendulum would be handled two
        // times.
        DetachMiniGame();
        PendulumMiniGame.StoppedEvent += OnMiniGameFinished;
        PendulumMiniGame.ChestWinEvent += OnChestWin;
        _attached = true;
        // The pendulum appears when a rewarded advertisement is ready at this moment and is hidden
        // otherwise. The check is made once per initialisation, so an advertisement that loads
        // later does not bring it up.
        PendulumMiniGame.GameObject.SetActive(_adManager.Value.IsReady(_adManager.Value.Units.RewardedUnitId));
    }

    private void DetachMiniGame()
    {
        if (!_attached) return;
        _attached = false;
        PendulumMiniGame.StoppedEvent -= OnMiniGameFinished;
        PendulumMiniGame.ChestWinEvent -= OnChestWin;
    }

    public void OnHomeTapped() => GoToMainMenu();

    /// <summary>
    /// Passes the loot-box result on to the chest screen together with OpenSource, which tells that
    /// screen whether the win or the defeat view opened it. The open is not awaited; Forget is
    /// given the log.
    /// </summary>
    public void OnChestWin(LootBoxOpenResult result) =>
        PanelController.Open<IChestOpenScreen>(true, new Dictionary<string, object>
        {
            [IChestOpenScreen.LOOTBOX_RESULT_PARAMETER] = result,
            [IChestOpenScreen.OPEN_SOURCE_PARAMETER] = OpenSource,
        }).Forget(Loop.Log);

    public void OnMiniGameFinished(int softAmount)
    {
        // A negative amount means there is no payout to show and leads straight home. Zero still
        // counts as a result: -1 loads the menu, while 0 and 250 open MiniGameWonPanel with that
        // number.
        if (softAmount < 0)
        {
            GoToMainMenu();
            return;
        }
        PanelController.Open<MiniGameWonPanel>(true, new Dictionary<string, object> { [MiniGameWonPanel.AMOUNT_PARAMETER] = softAmount })
            .Forget(Loop.Log);
    }

    private void GoToMainMenu()
    {
        // The home button and a negative pendulum result both end up here; the flag is set before
        // the load, so whichever comes second is ignored.
        if (_isDestroying) return;
        _isDestroying = true;
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    protected override void OnClose() => DetachMiniGame();

    protected override void OnDestroy()
    {
        // Covers a panel destroyed without having been closed; after OnClose has already run,
        // _attached is false and this does nothing.
        DetachMiniGame();
        HomeButton.OnClick.RemoveAllListeners();
        _isDestroying = true;
    }

    /// <summary>
    /// Shared layout for the results, with the root named after T. The left column runs down the
    /// 820-high card: player card 140 to 390, caption 440 to 476, reward 480 to 564, and the home
    /// button 704 to 780, 40 above the bottom edge.
    /// </summary>
    protected static T Build<T>(GameObject panelsRoot, string title, Rgba titleColor, string rewardCaption) where T : MatchResultPanel, new()
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, typeof(T).Name, title, new Vector2(1240, 820), titleColor);
        var widget = PlayerCardWidget.Create(card, "PlayerCard", new Vector2(180, 250));
        widget.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(140, 140), new Vector2(180, 250), new Vector2(0, 0));
        ScreenParts.Label(card, rewardCaption, 28, UiTheme.TextMuted, new Vector2(-420, 440), new Vector2(300, 36));
        var reward = ScreenParts.Label(card, "0", 72, UiTheme.Warning, new Vector2(-420, 480), new Vector2(300, 84), "RewardText");
        var pendulum = PendulumMiniGame.Create(card, new Vector2(170, 10));
        var home = ScreenParts.Button(card, "HOME", UiTheme.Accent, new Vector2(-420, -40), "HomeButton", 260);
        var panel = root.AddComponent<T>();
        // OnCreate adds its listener to HomeButton, so these properties have to be filled before
        // it runs.
        panel.RewardText = reward;
        panel.PendulumMiniGame = pendulum;
        panel.PlayerCardWidget = widget;
        panel.HomeButton = home;
        root.SetActive(false);
        return panel;
    }
}

/// <summary>The won match: the event's reward.</summary>
public sealed class WinPanel : MatchResultPanel
{
    protected override string OpenSource => "WinView";

    /// <summary>
    /// The reward is the one carried by the event, so the opener must pass the GameEndedEvent under
    /// "Event".
    /// </summary>
    protected override int ReadPrize(IPanelPropertiesProvider provider) => provider.Get<GameEndedEvent>("Event").CurrentReward;

    public static WinPanel Create(GameObject panelsRoot) => Build<WinPanel>(panelsRoot, "YOU WIN!", UiTheme.Success, "REWARD");
}

/// <summary>The own character died: the fixed consolation reward.</summary>
public sealed class DefeatPanel : MatchResultPanel
{
    public const string FixRewardParameter = "FixReward";

    [Inject(Optional = true)] private Lazy<IGlobalParameterProvider> _globalParameterProvider = null!;

    protected override string OpenSource => "DefeatView";

    /// <summary>
    /// Ignores the properties passed on opening: the amount is looked up under "FixReward" in the
    /// global parameters.
    /// </summary>
    protected override int ReadPrize(IPanelPropertiesProvider provider) => _globalParameterProvider.Value.GetParameter<int>(FixRewardParameter);

    public static DefeatPanel Create(GameObject panelsRoot) => Build<DefeatPanel>(panelsRoot, "YOU ARE OUT", UiTheme.Danger, "CONSOLATION");
}

/// <summary>What the mini-game paid, and the way home.</summary>
public sealed class MiniGameWonPanel : CustomPanelBase
{
    public const string AMOUNT_PARAMETER = "amount";

    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    private int _amount;
    private bool _isDestroying;

    public UiText AmountText { get; set; } = null!;
    public Button GetButton { get; set; } = null!;

    public int Amount => _amount;

    protected override void OnCreate() => GetButton.OnClick.AddListener(GoToMainMenu);

    /// <summary>
    /// Requires the amount under AMOUNT_PARAMETER, as OnMiniGameFinished passes it. Clearing the
    /// flag makes the GET button work again if the panel is reopened.
    /// </summary>
    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        _amount = provider.Get<int>(AMOUNT_PARAMETER);
        AmountText.Text = _amount.ToString(CultureInfo.InvariantCulture);
        _isDestroying = false;
        return Task.CompletedTask;
    }

    private void GoToMainMenu()
    {
        if (_isDestroying) return;
        _isDestroying = true;
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    protected override void OnDestroy()
    {
        _isDestroying = true;
        GetButton.OnClick.RemoveAllListeners();
    }

    public static MiniGameWonPanel Create(GameObject panelsRoot)
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, nameof(MiniGameWonPanel), "YOU GOT", new Vector2(620, 460), UiTheme.Success);
        var amount = ScreenParts.Label(card, "0", 110, UiTheme.Warning, new Vector2(0, 130), new Vector2(560, 130), "AmountText");
        var get = ScreenParts.Button(card, "GET", UiTheme.Success, new Vector2(0, -40), "GetButton");
        var panel = root.AddComponent<MiniGameWonPanel>();
        panel.AmountText = amount;
        panel.GetButton = get;
        root.SetActive(false);
        return panel;
    }
}

/// <summary>Asks whether to leave the match; yes leaves the room (when connected) and loads the menu once.</summary>
public sealed class ReturnToMenuPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    // Resolved on leaving only: the offline scene has no room to leave.
    [Inject(Optional = true)] private Lazy<IDisconnectManager> _disconnectManager = null!;
    [Inject(Optional = true)] private Lazy<IConnectionStatusProvider> _connectionStatusProvider = null!;
    /// <summary>
    /// Not cleared on opening, unlike in the result panels: once leaving has begun, this instance
    /// does not start it again.
    /// </summary>
    private bool _isDestroying;
    /// <summary>
    /// Frame on which the panel was last opened; -1 matches no real frame, so nothing is held back
    /// before the first opening.
    /// </summary>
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
        // Set before the await, so a second tap on YES while the disconnect is still running
        // returns at the check above.
        _isDestroying = true;
        // Outside a room the disconnect manager is never resolved. Inside one, the disconnect is
        // awaited first, so the menu starts loading after the room has been left.
        if (_connectionStatusProvider.Value.IsConnectedToRoom)
            await _disconnectManager.Value.Disconnect(true);
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    public void OnNo() => PanelController.Close<ReturnToMenuPanel>().Forget(Loop.Log);

    // Esc closes it again, but not on the frame whose Esc opened it.
    protected override void Update()
    {
        // Opened on frame 500, the panel ignores the key on 500 and reacts from 501 on; otherwise
        // the press that opened it would close it at once. The IsOnTop check leaves the key to a
        // panel lying above this one.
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
        // Each button is 280 wide and centred 170 from the middle, so YES spans -310 to -30 and NO
        // 30 to 310, with 60 between them.
        var yes = ScreenParts.Button(card, "YES", UiTheme.Danger, new Vector2(-170, -40), "YesButton", 280);
        var no = ScreenParts.Button(card, "NO", UiTheme.Accent, new Vector2(170, -40), "NoButton", 280);
        var panel = root.AddComponent<ReturnToMenuPanel>();
        panel.YesButton = yes;
        panel.NoButton = no;
        root.SetActive(false);
        return panel;
    }
}

/// <summary>The room connection was lost: the home button loads the menu, once.</summary>
public sealed class DisconnectPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    private bool _isDestroying;

    public Button HomeButton { get; set; } = null!;

    protected override void OnCreate() => HomeButton.OnClick.AddListener(OnHomeTapped);

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // Arms the home button again for each opening, since an earlier tap leaves the flag set.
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

    /// <summary>
    /// Raises the flag as well as removing the listeners, because OnHomeTapped is public and can be
    /// called without the button.
    /// </summary>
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
