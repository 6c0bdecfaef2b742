/*
 * Shows the match state during a game and swaps in the elements of the game type being played.
 * Create builds the object tree, fills the panel's properties and leaves it inactive;
 * InitializeChild subscribes to the game switcher and the data provider and draws the first
 * values, and OnClose drops those subscriptions. Counts and health arrive by events, while the two
 * timers are polled in Update once a group has been chosen. _currentGroup and _currentGame carry
 * the running game's pairing from one switch to the next, so that the outgoing game can be
 * detached before the new one is attached.
 */
using Code.App.Texts;
using System.Globalization;
using System.Numerics;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.MatchView.Games;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Hud;

/// <summary>
/// The in-match display: countdown then game timer, the room's counts, the own health with the pain flash, and the
/// current game type's elements. It computes nothing; every value comes from the data provider.
/// </summary>
public sealed class GameModesHudPanel : CustomPanelBase
{
    /// <summary>
    /// The light's colour when none is announced; GetTrafficLightColor falls back to it.
    /// </summary>
    public static readonly Rgba Grey = new(128, 128, 128);

    [Inject] private IGameModesPanelDataProvider _dataProvider = null!;
    [Inject] private IGameSwitcher _gameSwitcher = null!;
    /// <summary>
    /// May stay null; HudLabel.Apply accepts that and writes the label's fallback.
    /// </summary>
    [Inject(Optional = true)] private GameTexts? _texts = null;

    /// <summary>
    /// Null until the first switch that finds a group for its game type; until then Update polls no
    /// timers.
    /// </summary>
    private ModeElementsGroup? _currentGroup;
    private MiniGame? _currentGame;
    private bool _isTrafficLightTimerOn;
    /// <summary>
    /// Lets Unsubscribe run before the first opening, or twice in a row, without effect.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// The percentage last written to HpPercent. It starts as null rather than 0, so that a first
    /// reading of 0 % is written too.
    /// </summary>
    private int? _percentShown;

    public Button ToMainMenuButton { get; set; } = null!;
    public NumberText TimeToStart { get; set; } = null!;
    public NumberText TimeToFinish { get; set; } = null!;
    public GameObject TimeToStartContainer { get; set; } = null!;
    public GameObject TimeToFinishContainer { get; set; } = null!;
    public NumberText AliveCharacters { get; set; } = null!;
    public NumberText DeadCharacters { get; set; } = null!;
    /// <summary>
    /// Create does not set this one, TrafficLightTimer or the two doll objects; it only hands the
    /// panel to each game's BuildHud. They must be set before the handlers that use them run.
    /// </summary>
    public UiImage CurrentTrafficLight { get; set; } = null!;
    public UiImage? CurrentTrafficLightPlatform { get; set; }
    public Rgba TrafficLightRedColor { get; set; } = new(230, 60, 60);
    public Rgba TrafficLightYellowColor { get; set; } = new(245, 200, 50);
    public Rgba TrafficLightGreenColor { get; set; } = new(60, 200, 90);
    public NumberText TrafficLightTimer { get; set; } = null!;
    public GameObject DollAllowToMove { get; set; } = null!;
    public GameObject DollNotAllowToMove { get; set; } = null!;
    public Slider HpFill { get; set; } = null!;
    public UiText HpPercent { get; set; } = null!;
    public PainIndicator PainIndicator { get; set; } = null!;
    public ModeElementsGroup[] ElementsGroups { get; set; } = [];

    public ModeElementsGroup? CurrentGroup => _currentGroup;

    /// <summary>Whether the traffic light's seconds are shown: a colour is announced and not yet in effect.</summary>
    public bool IsTrafficLightTimerOn => _isTrafficLightTimerOn;

    /// <summary>
    /// Reads ToMainMenuButton, which Create assigns only after AddComponent, so the property must
    /// be filled by the time this runs. The listener stays for the component's lifetime, unlike the
    /// event subscriptions made at each opening.
    /// </summary>
    protected override void OnCreate() => ToMainMenuButton.OnClick.AddListener(OpenLeaveConfirmation);

    protected override void OnDestroy() => ToMainMenuButton.OnClick.RemoveAllListeners();

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        // The switcher opens the display again at every game while it is open: the earlier subscriptions are replaced.
        Unsubscribe();
        // Inactive objects are included because the goal strips are hidden at this point and would
        // otherwise keep their fallback text.
        foreach (var label in GameObject.GetComponentsInChildren<HudLabel>(includeInactive: true))
            label.Apply(_texts);
        _gameSwitcher.GameSwitchedEvent += OnGameSwitched;
        _dataProvider.PrepareToGameStartEvent += OnPrepareToGameStart;
        _dataProvider.GameStartedEvent += OnGameStarted;
        _dataProvider.AliveCharactersChangedEvent += OnAliveCharactersChanged;
        _dataProvider.HealthChangedEvent += OnHealthChanged;
        _subscribed = true;
        // Events report only later changes, so the present state is drawn once by hand. The
        // display therefore opens on the countdown box and keeps it until GameStartedEvent swaps
        // the boxes.
        OnPrepareToGameStart();
        OnAliveCharactersChanged();
        OnHealthChanged();
        return Task.CompletedTask;
    }

    protected override void OnClose() => Unsubscribe();

    /// <summary>
    /// Mirrors the subscriptions in InitializeChild. A handler added there needs its removal here,
    /// or it would run twice per event after the display is opened again.
    /// </summary>
    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _gameSwitcher.GameSwitchedEvent -= OnGameSwitched;
        _dataProvider.PrepareToGameStartEvent -= OnPrepareToGameStart;
        _dataProvider.GameStartedEvent -= OnGameStarted;
        _dataProvider.AliveCharactersChangedEvent -= OnAliveCharactersChanged;
        _dataProvider.HealthChangedEvent -= OnHealthChanged;
    }

    /// <summary>
    /// Hides the outgoing group, takes the first group whose gameMode equals the new game type
    /// together with that type's MiniGame, and shows it.
    /// </summary>
    public void OnGameSwitched(SwitchGameInfo info)
    {
        // Has to come before the search, because it works on the two fields the loop overwrites.
        DeactivateGroup();
        foreach (var group in ElementsGroups)
        {
            if (group.gameMode != info.gameType) continue;
            _currentGroup = group;
            _currentGame = MiniGames.Of(group.gameMode);
            break;
        }
        ActivateGroup();
    }

    private void DeactivateGroup()
    {
        if (_currentGroup == null) return;
        // The reverse of the order in ActivateGroup: the game detaches while its elements are
        // still active.
        _currentGame?.DetachHud(this, _dataProvider);
        _currentGroup.Deactivate();
    }

    private void ActivateGroup()
    {
        if (_currentGroup == null) return;
        _currentGroup.Activate();
        // Attached after Activate, which turns on every element of the group: anything the game
        // hides while attaching would otherwise be shown again.
        _currentGame?.AttachHud(this, _dataProvider);
    }

    protected override void Update()
    {
        if (_currentGroup != null)
        {
            _currentGame?.UpdateHud(this, _dataProvider);
            // The timers are polled rather than pushed; Write returns early while the number stays
            // the same, so calling it each frame costs little.
            TimeToStart.Write(_dataProvider.TimeToStart);
            TimeToFinish.Write(_dataProvider.TimeToFinish);
        }
        // Only the panel on top answers the key. PlayerInputPanel makes the same check for itself,
        // so one press does not open the confirmation from both.
        if (LeaveKey.Pressed(Loop) && PanelController.IsOnTop<GameModesHudPanel>())
            OpenLeaveConfirmation();
    }

    private void OpenLeaveConfirmation() => LeaveKey.OpenConfirmation(PanelController, Loop);

    /// <summary>
    /// Also called by InitializeChild to set the starting state. After this method or OnGameStarted
    /// exactly one of the two timer boxes is active, which matters because they cover the same
    /// area.
    /// </summary>
    public void OnPrepareToGameStart()
    {
        TimeToStartContainer.SetActive(true);
        TimeToFinishContainer.SetActive(false);
    }

    public void OnGameStarted()
    {
        TimeToStartContainer.SetActive(false);
        TimeToFinishContainer.SetActive(true);
    }

    public void OnAliveCharactersChanged()
    {
        AliveCharacters.Write(_dataProvider.AliveCharacters);
        DeadCharacters.Write(_dataProvider.DeadCharacters);
    }

    public void OnHealthChanged()
    {
        // No positive maximum means no health to show: 0 % and no flash, never a NaN ratio.
        var max = _dataProvider.MaxHealth;
        var ratio = max > 0 ? _dataProvider.CurrentHealth / max : 0f;
        // The cast cuts the fraction off instead of rounding: a ratio of 0.999 reads 99 %, so a
        // slightly hurt player does not see 100 %.
        var percent = (int)(ratio * 100);
        // The string is built only when the whole percentage changes; the slider below still takes
        // the exact ratio and can move within one percent.
        if (_percentShown != percent)
        {
            _percentShown = percent;
            HpPercent.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
        HpFill.SetValueWithoutNotify(ratio);
        // Compared with full health, not with the previous value: a ratio of 1 gives no flash, 0.8
        // does. This also holds for the call made at opening.
        if (max > 0 && ratio < 1)
            PainIndicator.Kick();
    }

    /// <summary>
    /// A colour paints the light and shows the seconds; null paints it grey and hides them.
    /// </summary>
    public void OnTrafficLightColorChanged(TrafficLightColor? color)
    {
        _isTrafficLightTimerOn = color.HasValue;
        CurrentTrafficLight.Color = GetTrafficLightColor(color);
        TrafficLightTimer.Text.GameObject.SetActive(_isTrafficLightTimerOn);
    }

    /// <summary>
    /// Takes away the seconds only; the light keeps the colour it was last given.
    /// </summary>
    public void OnTrafficLightActivated()
    {
        _isTrafficLightTimerOn = false;
        TrafficLightTimer.Text.GameObject.SetActive(false);
    }

    public void OnDollAllowChanged(bool allowToMove)
    {
        DollAllowToMove.SetActive(allowToMove);
        DollNotAllowToMove.SetActive(!allowToMove);
    }

    public void OnMyTrafficPlatformChanged(TrafficLightColor? color)
    {
        // The platform image is optional, so without one the change is ignored.
        if (CurrentTrafficLightPlatform != null)
            CurrentTrafficLightPlatform.Color = GetTrafficLightColor(color);
    }

    /// <summary>
    /// The last arm takes null as well as any value outside the three named colours.
    /// </summary>
    public Rgba GetTrafficLightColor(TrafficLightColor? color) => color switch
    {
        TrafficLightColor.Green => TrafficLightGreenColor,
        TrafficLightColor.Yellow => TrafficLightYellowColor,
        TrafficLightColor.Red => TrafficLightRedColor,
        _ => Grey,
    };

    /// <summary>Builds the display under the scene's panel root, closed.</summary>
    public static GameModesHudPanel Create(GameObject panelsRoot)
    {
        var root = UiFactory.Group(panelsRoot, nameof(GameModesHudPanel));
        root.Stretch();
        var go = root.GameObject;

        // Starts transparent and disabled. PainIndicator keeps the red, green and blue set here
        // and writes the alpha itself, enabling the image at a kick.
        var pain = UiFactory.Image(go, "PainIndicator", new Rgba(200, 20, 20, 0));
        pain.RectTransform.Stretch();
        // The image covers the whole screen, so it must not catch presses meant for the controls.
        pain.RaycastTarget = false;
        pain.Enabled = false;

        var top = UiFactory.Image(go, "TopBar", new Rgba(20, 24, 38, 200), 18);
        // Y runs downward in these placements: 0 is the top edge and 1 the bottom. The bar thus
        // sits 20 below the top, while items anchored at 1 use negative offsets to move up.
        top.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(760, 120), new Vector2(0.5f, 0));
        var startBox = UiFactory.Group(top.GameObject, "TimeToStartContainer");
        startBox.Stretch();
        UiFactory.Label(startBox.GameObject, "STARTS IN", 26, UiTheme.TextMuted, HorizontalAlign.Center).RectTransform
            .Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(300, 34), new Vector2(0.5f, 0));
        var toStart = UiFactory.Label(startBox.GameObject, "0", 64, UiTheme.Warning, HorizontalAlign.Center, "TimeToStart");
        toStart.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(300, 72), new Vector2(0.5f, 1));
        // Stretched over the same bar as the start box, so only one of the two may be active at a
        // time.
        var finishBox = UiFactory.Group(top.GameObject, "TimeToFinishContainer");
        finishBox.Stretch();
        UiFactory.Label(finishBox.GameObject, "TIME", 26, UiTheme.TextMuted, HorizontalAlign.Center).RectTransform
            .Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(300, 34), new Vector2(0.5f, 0));
        var toFinish = UiFactory.Label(finishBox.GameObject, "0", 64, UiTheme.Text, HorizontalAlign.Center, "TimeToFinish");
        toFinish.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(300, 72), new Vector2(0.5f, 1));

        // The columns are centred 270 to either side of the middle. Each is 160 wide and spans 190
        // to 350, clear of the 300-wide timer, which ends at 150, and inside the bar's half width
        // of 380.
        var alive = Count(top.GameObject, "ALIVE", "AliveCharacters", -270, UiTheme.Success);
        var dead = Count(top.GameObject, "DEAD", "DeadCharacters", 270, UiTheme.Danger);

        var hpBack = UiFactory.Image(go, "Health", new Rgba(20, 24, 38, 200), 18);
        hpBack.RectTransform.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(420, 100), new Vector2(0, 0));
        UiFactory.Label(hpBack.GameObject, "HEALTH", 24, UiTheme.TextMuted).RectTransform
            .Place(new Vector2(0, 0), new Vector2(20, 8), new Vector2(200, 30), new Vector2(0, 0));
        var percent = UiFactory.Label(hpBack.GameObject, "100%", 30, UiTheme.Text, HorizontalAlign.Right, "HpPercent");
        percent.RectTransform.Place(new Vector2(1, 0), new Vector2(-20, 6), new Vector2(160, 34), new Vector2(1, 0));
        // The range 0 to 1 matches the ratio OnHealthChanged passes, so no scaling is needed
        // there.
        var slider = UiFactory.Slider(hpBack.GameObject, 0, 1, 1, "HpFill");
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(380, 30), new Vector2(0.5f, 1));
        slider.DisplayOnly = true;
        slider.FillColor = UiTheme.Success;

        var menu = UiFactory.Button(go, "MENU", UiTheme.SurfaceRaised, "ToMainMenuButton");
        menu.RectTransform.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(180, 70), new Vector2(1, 0));

        // The element properties are declared non-null but start as null, so a new element must be
        // assigned here or by a game's BuildHud before anything uses it.
        var panel = go.AddComponent<GameModesHudPanel>();
        panel.ToMainMenuButton = menu;
        panel.TimeToStart = new NumberText(toStart);
        panel.TimeToFinish = new NumberText(toFinish);
        panel.TimeToStartContainer = startBox.GameObject;
        panel.TimeToFinishContainer = finishBox.GameObject;
        panel.AliveCharacters = alive;
        panel.DeadCharacters = dead;
        panel.HpFill = slider;
        panel.HpPercent = percent;
        // Sits on the image's own object, because PainIndicator looks there for its UiImage and
        // would add a new one if it found none.
        panel.PainIndicator = pain.GameObject.AddComponent<PainIndicator>();
        // Each game builds its own elements; they are the game's group, shown while it runs.
        panel.ElementsGroups = [.. MiniGames.All.Where(g => g.HasHudGroup).Select(g => new ModeElementsGroup(g.Type, [.. g.BuildHud(go, panel), .. Goal(go, g)]))];
        go.SetActive(false);
        return panel;
    }

    // Low in the middle above the controls' line, between the stick and the buttons, on a dark strip so it reads over
    // any arena.
    private static GameObject[] Goal(GameObject hudRoot, MiniGame game)
    {
        // A game without a goal adds no objects to its group.
        if (game.Goal is not { } goal) return [];
        var strip = UiFactory.Image(hudRoot, "Goal", new Rgba(20, 24, 38, 170), 16);
        strip.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(960, 58), new Vector2(0.5f, 1));
        strip.RaycastTarget = false;
        // Built with the fallback text; the text for the key arrives when InitializeChild applies
        // the table to the labels.
        HudLabel.Create(strip.GameObject, goal.Key, goal.Text, 34, Rgba.White).RectTransform.Stretch();
        // The strips of different games share one place, so each stays hidden until its own group
        // is activated.
        strip.GameObject.SetActive(false);
        return [strip.GameObject];
    }

    /// <summary>
    /// Puts the fixed title above the number in a column centred x from the middle, and returns
    /// only the number, as the title needs no further writes.
    /// </summary>
    private static NumberText Count(GameObject parent, string title, string name, float x, Rgba color)
    {
        UiFactory.Label(parent, title, 24, UiTheme.TextMuted, HorizontalAlign.Center).RectTransform
            .Place(new Vector2(0.5f, 0), new Vector2(x, 10), new Vector2(160, 30), new Vector2(0.5f, 0));
        var text = UiFactory.Label(parent, "0", 52, color, HorizontalAlign.Center, name);
        text.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -10), new Vector2(160, 62), new Vector2(0.5f, 1));
        return new NumberText(text);
    }
}
