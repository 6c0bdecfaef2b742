/*
 * Common base of the screens that end the match for the own player. A derived panel supplies the
 * prize and the chest source, and calls Build to create its hidden layout. On opening,
 * InitializeChild shows the prize and the own card, then hooks up the pendulum mini game, whose
 * events lead to a chest screen, a winnings panel or the menu. The home button and a negative mini
 * game result share one guarded way out. Closing or destroying the panel unhooks the mini game.
 */
using System.Globalization;
using System.Numerics;
using Code.App.FrameLoop;
using Code.App.Looks;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Ui;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Lobby;
using Code.MatchView.Pendulum;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.Entity.Gacha;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.MatchEnd;

/// <summary>The win and defeat screens: the reward, the own card with its character, the pendulum when an advertisement is ready, and the way home.</summary>
public abstract class MatchResultPanel : CustomPanelBase
{
    [Inject(Optional = true)] private Lazy<ICustomSceneManager> _customSceneManager = null!;
    [Inject(Optional = true)] private Lazy<IPlayerCardManager> _playerCardManager = null!;
    [Inject(Optional = true)] private Lazy<IMyRoomInfoProvider> _roomInfo = null!;
    [Inject(Optional = true)] private Lazy<IApplovinAdManager> _adManager = null!;
    /// <summary>
    /// This and the next two may be null: InitializeChild then hands null on to CardLooks.For,
    /// while the services above are used without a null check.
    /// </summary>
    [Inject(Optional = true)] private Lazy<CharacterLooks>? _looks = null;
    [Inject(Optional = true)] private Lazy<IRepositoryContainer>? _repositories = null;
    [Inject(Optional = true)] private Lazy<ISelectedCharacterProvider>? _selectedCharacter = null;
    /// <summary>
    /// True once the panel has started for the menu or been destroyed; opening it again clears the
    /// flag.
    /// </summary>
    private bool _isDestroying;
    /// <summary>
    /// True while the two mini game handlers are subscribed, so attaching and detaching stay
    /// paired.
    /// </summary>
    private bool _attached;

    public UiText RewardText { get; set; } = null!;
    public PendulumMiniGame PendulumMiniGame { get; set; } = null!;
    public PlayerCardWidget PlayerCardWidget { get; set; } = null!;
    public Button HomeButton { get; set; } = null!;

    /// <summary>The "open_source" the chest panel is told.</summary>
    protected abstract string OpenSource { get; }

    /// <summary>
    /// Reads HomeButton, so Build's assignment must have happened by the time this runs.
    /// </summary>
    protected override void OnCreate() => HomeButton.OnClick.AddListener(OnHomeTapped);

    /// <summary>
    /// Called once per opening, before anything is shown; the result is both the reward text and
    /// the pendulum's prize. An implementation may ignore the provider, as DefeatPanel does.
    /// </summary>
    protected abstract int ReadPrize(IPanelPropertiesProvider provider);

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        var prize = ReadPrize(provider);
        RewardText.Text = prize.ToString(CultureInfo.InvariantCulture);
        // With no own player index, or no card for it, the card widget is left untouched and the
        // rest of the panel still opens.
        if (_roomInfo.Value.MyPlayerIndex is { } me && _playerCardManager.Value.TryGetCardInfoByPlayerIndex(me, out var card))
        {
            PlayerCardWidget.Initialize(card);
            PlayerCardWidget.SetImage(_playerCardManager.Value.GetCardSprite(card.CardIndex, card.IsPremium));
            PlayerCardWidget.SetLook(CardLooks.For(card, _looks?.Value, _repositories?.Value, _playerCardManager.Value,
                _selectedCharacter?.Value.SelectedCharacterId, Loop.Log));
        }
        TryActivateMiniGame(prize);
        _isDestroying = false;
        return Task.CompletedTask;
    }

    private void TryActivateMiniGame(int prize)
    {
        PendulumMiniGame.Prize = prize;
        // Drops handlers from an earlier opening first; subscribed twice, a single stop would open
        // the winnings panel twice.
        DetachMiniGame();
        PendulumMiniGame.StoppedEvent += OnMiniGameFinished;
        PendulumMiniGame.ChestWinEvent += OnChestWin;
        _attached = true;
        // Readiness is checked only here, at opening; the handlers are attached whether or not the
        // pendulum is shown.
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
    /// An event handler cannot await, so the task is let go with the log; the same holds for the
    /// winnings panel below.
    /// </summary>
    public void OnChestWin(LootBoxOpenResult result) =>
        PanelController.Open<IChestOpenScreen>(true, new Dictionary<string, object>
        {
            [IChestOpenScreen.LOOTBOX_RESULT_PARAMETER] = result,
            [IChestOpenScreen.OPEN_SOURCE_PARAMETER] = OpenSource,
        }).Forget(Loop.Log);

    public void OnMiniGameFinished(int softAmount)
    {
        // A negative amount means going straight home: -1 loads the menu, while 0 still opens the
        // winnings panel with an amount of 0.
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
        if (_isDestroying) return;
        // Set before the load starts, so a second tap or a late mini game result returns above and
        // the menu is loaded once.
        _isDestroying = true;
        _customSceneManager.Value.LoadSceneAndSetActive(CustomSceneEnum.Main);
    }

    /// <summary>
    /// The home button keeps its listener here, because OnCreate adds it once and not on each
    /// opening.
    /// </summary>
    protected override void OnClose() => DetachMiniGame();

    protected override void OnDestroy()
    {
        DetachMiniGame();
        HomeButton.OnClick.RemoveAllListeners();
        // Blocks the way home for any call that still arrives after destruction.
        _isDestroying = true;
    }

    /// <summary>
    /// The root object is named after the concrete panel type, and the panel is returned inactive
    /// with its widgets assigned.
    /// </summary>
    protected static T Build<T>(GameObject panelsRoot, string title, Rgba titleColor, string rewardCaption) where T : MatchResultPanel, new()
    {
        var (root, card) = ScreenParts.Frame(panelsRoot, typeof(T).Name, title, new Vector2(1240, 820), titleColor);
        var widget = PlayerCardWidget.Create(card, "PlayerCard", new Vector2(180, 250));
        // Centred over the reward and the home button below it.
        widget.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-420, 140), new Vector2(180, 250), new Vector2(0.5f, 0));
        ScreenParts.Label(card, rewardCaption, 28, UiTheme.TextMuted, new Vector2(-420, 440), new Vector2(300, 36));
        var reward = ScreenParts.Label(card, "0", 72, UiTheme.Warning, new Vector2(-420, 480), new Vector2(300, 84), "RewardText");
        var pendulum = PendulumMiniGame.Create(card, new Vector2(170, 10));
        var home = ScreenParts.Button(card, "HOME", UiTheme.Accent, new Vector2(-420, -40), "HomeButton", 260);
        var panel = root.AddComponent<T>();
        panel.RewardText = reward;
        panel.PendulumMiniGame = pendulum;
        panel.PlayerCardWidget = widget;
        panel.HomeButton = home;
        root.SetActive(false);
        return panel;
    }
}
