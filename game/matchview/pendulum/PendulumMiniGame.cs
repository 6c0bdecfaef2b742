/*
 * Runs a timing game in which the arrow's angle decides the reward. While it is on, Update moves
 * the arrow and refreshes the prize display; Stop freezes the arrow, reads the sector once and
 * takes either the factor path or the chest path. Both paths show the advertisement, send one
 * request and end in a single event, after which the object is switched off. Create builds the
 * widgets and wires them to the component, and the sector array it fills is shared by the
 * component and the display listeners.
 */
using System.Globalization;
using System.Numerics;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Gacha;

// Services are optional and resolved when used: a scene built without some of them (tests, the offline scene) still loads.
namespace Code.MatchView.Pendulum;

/// <summary>What a sector of the dial gives.</summary>
public enum PrizeType
{
    /// <summary>
    /// The numbers count: LootBoxIdOf casts a chest type straight to the loot box id that is
    /// requested, so renumbering would ask for another box.
    /// </summary>
    Multiply = 0,
    SimpleChest = 1,
    WinChest = 2,
    LegendaryChest = 3,
    AdsChest = 4,
}

/// <summary>One sector of the dial: it holds arrow angles z with rangeZ.Y ≤ z &lt; rangeZ.X.</summary>
public readonly record struct SectorPrize(PrizeType type, Vector2 rangeZ, float multiply, GameObject? chestIcon = null)
{
    /// <summary>
    /// Returned for an angle outside the dial: factor 1 leaves the prize as it is. Its own range is
    /// empty, so it could not match an angle itself.
    /// </summary>
    public static readonly SectorPrize None = new(PrizeType.Multiply, Vector2.Zero, 1.0f);

    /// <summary>
    /// WinChest, LegendaryChest and AdsChest give 2, 3 and 4; other values, SimpleChest included,
    /// give 1.
    /// </summary>
    public static int LootBoxIdOf(PrizeType type) => type is >= PrizeType.WinChest and <= PrizeType.AdsChest ? (int)type : 1;
}

/// <summary>
/// The reward pendulum: an arrow sweeps a dial of multipliers and chests on game time; stopping it shows a rewarded
/// advertisement, and only a watched one asks the backend for the prize. The outcome goes to the screen by two events.
/// </summary>
public sealed class PendulumMiniGame : Component
{
    public const string Tag = nameof(PendulumMiniGame);

    [Inject(Optional = true)] private Lazy<IRoomApi> _roomApi = null!;
    [Inject(Optional = true)] private Lazy<IEngineMetaPeerFactory> _metaPeerFactory = null!;
    [Inject(Optional = true)] private Lazy<IAnalyticsService> _analyticsService = null!;
    [Inject(Optional = true)] private Lazy<IGameStatsProvider> _gameStatsProvider = null!;
    [Inject(Optional = true)] private Lazy<IPanelController> _panelController = null!;
    [Inject(Optional = true)] private Lazy<IApplovinAdManager> _adManager = null!;

    /// <summary>
    /// True while the arrow may move; Stop clears it first, so it also guards against a second
    /// stop.
    /// </summary>
    private bool _isOn;
    /// <summary>
    /// Direction of the sweep: true while _time runs down, which turns the arrow from 90 towards
    /// 270 degrees.
    /// </summary>
    private bool _changer;
    /// <summary>
    /// Position in the sweep, from 0 (270 degrees) to Duration (90 degrees).
    /// </summary>
    private float _time;
    /// <summary>
    /// Set once an outcome is known, refusals included. It keeps OnDisable from reporting an
    /// abandoned game and is itself reported as the result.
    /// </summary>
    private bool _finished;

    /// <summary>
    /// Carries the multiplied prize, or -1 when the advertisement was not finished or the request
    /// failed, for chests too. A won chest raises ChestWinEvent instead.
    /// </summary>
    public event Action<int>? StoppedEvent;

    public event Action<LootBoxOpenResult>? ChestWinEvent;

    public Transform Arrow { get; set; } = null!;
    public float Duration { get; set; } = 2f;
    public GameObject WinContainer { get; set; } = null!;
    public UiText MultiplyText { get; set; } = null!;
    public Button AdsButton { get; set; } = null!;
    public UiText PrizeText { get; set; } = null!;
    public SectorPrize[] Sectors { get; set; } = [];
    public UiEvent OnMultiplySector { get; } = new();
    public UiEvent OnChestSector { get; } = new();

    /// <summary>
    /// The base amount that a factor multiplies; it is read again on each refresh and when the win
    /// is announced.
    /// </summary>
    public int Prize { get; set; }

    public bool IsOn => _isOn;

    /// <summary>
    /// AdsButton has to be assigned before this runs.
    /// </summary>
    protected override void OnCreate() => AdsButton.OnClick.AddListener(OnStopButton);

    protected override void OnDestroy() => AdsButton.OnClick.RemoveAllListeners();

    protected override void OnEnable()
    {
        _isOn = true;
        _changer = true;
        _finished = false;
        // Together with the downward direction this starts the sweep at the 90 degree end.
        _time = Duration;
        WinContainer.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Closed before an outcome: factor 1 gives a final value of 0, and the result is sent as
        // false.
        if (!_finished) SendAnalytics(1);
    }

    protected override void Update()
    {
        if (!_isOn) return;
        MoveArrow(Loop.Time.DeltaTime);
        UpdatePrize();
    }

    /// <summary>
    /// Advances the sweep by the given time and turns the arrow to match; it does not check _isOn,
    /// which is left to Update.
    /// </summary>
    public void MoveArrow(float deltaTime)
    {
        _time += _changer ? -deltaTime : deltaTime;
        // A Duration of zero or less would break the division, so the arrow then rests at 270
        // degrees.
        var t = Duration > 0 ? _time / Duration : 0f;
        var angles = Arrow.LocalEulerAngles;
        // Maps 0..1 to 270..90 degrees. With Duration 2 and _time 1.5, t is 0.75 and the angle is
        // 270 - 135 = 135, which is factor 3 on the default dial.
        Arrow.LocalEulerAngles = angles with { Z = 270f + (90f - 270f) * Math.Clamp(t, 0, 1) };
        if (t <= 0)
        {
            // Pinned to the end before turning round: with an overshoot kept, a shorter next step
            // could still lie outside and flip the direction again.
            _time = 0;
            _changer = !_changer;
        }
        else if (t >= 1)
        {
            _time = Duration;
            _changer = !_changer;
        }
    }

    public SectorPrize GetSectorPrize()
    {
        var z = Arrow.LocalEulerAngles.Z;
        // The first match wins. The lower bound belongs to the sector and the upper one does not,
        // so on the default dial exactly 120 degrees gives factor 3, not 2.
        foreach (var sector in Sectors)
            if (sector.rangeZ.Y <= z && z < sector.rangeZ.X)
                return sector;
        return SectorPrize.None;
    }

    /// <summary>
    /// Runs each frame, so the listeners of both sector events are called repeatedly and must bear
    /// that.
    /// </summary>
    private void UpdatePrize()
    {
        var sector = GetSectorPrize();
        if (sector.type == PrizeType.Multiply)
        {
            OnMultiplySector.Invoke();
            // The fraction is cut off, as in the amount StoppedEvent carries, so display and
            // payout agree.
            PrizeText.Text = ((int)(sector.multiply * Prize)).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            OnChestSector.Invoke();
            // Only switched on here; switching the icons off is left to the OnMultiplySector
            // listener.
            sector.chestIcon?.SetActive(true);
        }
    }

    public void OnStopButton() => Stop().Forget(Loop.Log);

    /// <summary>
    /// Ends the sweep and completes only after the advertisement and the request are through.
    /// </summary>
    public async Task Stop()
    {
        if (!_isOn) return;
        _isOn = false;
        AdsButton.Interactable = false;
        // Read before the first await, so the prize is fixed at the moment of the stop.
        var sector = GetSectorPrize();
        AdsButton.OnClick.RemoveListener(OnStopButton);
        if (sector.type == PrizeType.Multiply)
        {
            MultiplyText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", (int)sector.multiply);
            WinContainer.SetActive(true);
            await OnMultiplyWin(sector.multiply);
        }
        else
        {
            await OnChestWin(sector.type);
        }
        // Comes last because it leads to OnDisable, which must find _finished already set.
        GameObject.SetActive(false);
    }

    private async Task OnMultiplyWin(float multiplier)
    {
        if (!await ShowAd())
        {
            Finish(-1);
            return;
        }
        // The factor travels as a whole number in one byte, so a fraction is lost; without a room
        // id an empty Guid is sent.
        var response = await Send(new MultiplyRewardRequest { Multiplier = (byte)(int)multiplier, RoomId = _roomApi.Value.RoomId ?? Guid.Empty });
        if (response is not { Success: true })
        {
            Finish(-1);
            return;
        }
        // Must precede SendAnalytics, which reports this flag as the result.
        _finished = true;
        SendAnalytics(multiplier);
        SendRewardAnalytics(multiplier);
        StoppedEvent?.Invoke((int)(multiplier * Prize));
    }

    private async Task OnChestWin(PrizeType prizeType)
    {
        if (!await ShowAd())
        {
            Finish(-1);
            return;
        }
        var lootBoxId = SectorPrize.LootBoxIdOf(prizeType);
        // The loot box id makes this a chest request; the factor stays at 1.
        var response = await Send(new MultiplyRewardRequest { Multiplier = 1, RoomId = _roomApi.Value.RoomId ?? Guid.Empty, LootBoxId = lootBoxId });
        // Success alone is not enough: without an opened box in the result there is nothing to
        // show, and it counts as a failure.
        if (response is { Success: true, Result: { } result })
        {
            _finished = true;
            ChestWinEvent?.Invoke(result);
            return;
        }
        Loop.Log.Error($"[{Tag}] Response failed! MultiplyRewardRequest LootBox id - {lootBoxId}");
        Finish(-1);
    }

    private void Finish(int amount)
    {
        _finished = true;
        StoppedEvent?.Invoke(amount);
    }

    // A thrown exchange counts as a refusal, so the screen always hears an outcome.
    private async Task<MultiplyRewardResponse?> Send(MultiplyRewardRequest request)
    {
        try
        {
            return await _metaPeerFactory.Value.Get().SendRequest<MultiplyRewardResponse>(request);
        }
        catch (Exception e)
        {
            Loop.Log.Error($"[{Tag}] MultiplyRewardRequest failed: {e.Message}");
            return null;
        }
    }

    private async Task<bool> ShowAd()
    {
        // Any result other than Win counts as a loss here.
        var placement = _gameStatsProvider.Value.LastRoundResult == GameEndResult.Win ? "win_mini_game" : "fail_mini_game";
        return await _adManager.Value.TryShowAd(_adManager.Value.Units.RewardedUnitId, placement) == AppLovinVideoShowResult.SuccessfullyFinished;
    }

    /// <summary>
    /// Reports the gain on top of the round reward: factor 3 on a reward of 100 gives 300 - 100 =
    /// 200.
    /// </summary>
    private void SendAnalytics(float multiplier)
    {
        var m = (int)multiplier;
        var value = _gameStatsProvider.Value.LastRoundReward;
        _analyticsService.Value.ReportEvent("mini_game", new Dictionary<string, object>
        {
            ["source"] = _gameStatsProvider.Value.LastRoundResult == GameEndResult.Win ? "win" : "lose",
            ["cycle_id"] = _gameStatsProvider.Value.GetLastGameCycleId(),
            ["result"] = _finished,
            ["value"] = value,
            ["multiplier"] = m,
            ["final_value"] = m * value - value,
        }, true, false);
    }

    /// <summary>
    /// Sent only after a granted factor, with the extra amount alone, since the round reward itself
    /// is not part of this gain.
    /// </summary>
    private void SendRewardAnalytics(float multiplier)
    {
        var m = (int)multiplier;
        var value = _gameStatsProvider.Value.LastRoundReward;
        _analyticsService.Value.ReportEvent("soft_currency", new Dictionary<string, object>
        {
            ["item_id"] = "mini-game reward",
            ["screen"] = _panelController.Value.GetCurrentPanelName(),
            ["value"] = value * m - value,
        }, true, false);
    }

    /// <summary>A chest sector's tile colour and word.</summary>
    public static readonly Rgba ChestColor = new(170, 110, 230);
    public const string ChestWord = "BOX";

    /// <summary>The dial the screens use: whole-number factors, so the shown factor and the requested one agree.</summary>
    public static SectorPrize[] DefaultDial() =>
    [
        new(PrizeType.Multiply, new Vector2(120, 90), 2),
        new(PrizeType.Multiply, new Vector2(150, 120), 3),
        new(PrizeType.WinChest, new Vector2(170, 150), 1),
        new(PrizeType.Multiply, new Vector2(190, 170), 5),
        new(PrizeType.WinChest, new Vector2(210, 190), 1),
        new(PrizeType.Multiply, new Vector2(240, 210), 3),
        new(PrizeType.Multiply, new Vector2(271, 240), 2),
    ];

    /// <summary>Builds the mini-game: dial labels on a half circle under the pivot, the arrow, the prize and the stop button.</summary>
    public static PendulumMiniGame Create(GameObject parent, Vector2 position)
    {
        var root = UiFactory.Image(parent, nameof(PendulumMiniGame), new Rgba(16, 20, 34, 220), 24);
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(640, 470));
        var go = root.GameObject;
        var pivot = new Vector2(320, 60);
        const float radius = 230;
        var dial = DefaultDial();
        for (var i = 0; i < dial.Length; i++)
        {
            var sector = dial[i];
            // Middle of the sector in radians. For 120..90 that is 105 degrees, which puts the
            // tile at about (98, 120); 180 degrees lands at (320, 290), straight under the pivot.
            var middle = (sector.rangeZ.X + sector.rangeZ.Y) / 2 * MathF.PI / 180;
            var at = pivot + radius * new Vector2(-MathF.Sin(middle), -MathF.Cos(middle));
            var chest = sector.type != PrizeType.Multiply;
            var tile = UiFactory.Image(go, "Sector" + i, chest ? ChestColor : (i % 2 == 0 ? UiTheme.Accent : UiTheme.Success), 12);
            tile.RectTransform.Place(Vector2.Zero, at, new Vector2(74, 48), new Vector2(0.5f, 0.5f));
            UiFactory.Label(tile.GameObject, chest ? ChestWord : "x" + (int)sector.multiply, 28, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
            if (chest)
            {
                var icon = UiFactory.Image(tile.GameObject, "ChestIcon", UiTheme.Warning, 6);
                icon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -2), new Vector2(40, 40), new Vector2(0.5f, 1));
                IconImage.On(icon, IconNames.ChestWood);
                icon.GameObject.SetActive(false);
                // SectorPrize is a value type, so the copy holding the icon must be written back
                // to the array.
                dial[i] = sector with { chestIcon = icon.GameObject };
            }
        }
        var arrow = UiFactory.Image(go, "Arrow", UiTheme.Danger, 0);
        // The length is 230 - 40 = 190, so the arrow ends short of the tile centres at radius 230.
        arrow.RectTransform.Place(Vector2.Zero, pivot, new Vector2(12, radius - 40), new Vector2(0.5f, 1));
        arrow.RotateWithObject = true;
        var hub = UiFactory.Image(go, "Hub", Rgba.White, 14);
        hub.RectTransform.Place(Vector2.Zero, pivot, new Vector2(28, 28), new Vector2(0.5f, 0.5f));

        var prize = UiFactory.Label(go, "0", 56, UiTheme.Warning, HorizontalAlign.Center, "PrizeText");
        prize.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(240, 64), new Vector2(0.5f, 0));
        var win = UiFactory.Group(go, "WinContainer");
        win.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(240, 64), new Vector2(0.5f, 0));
        var multiply = UiFactory.Label(win.GameObject, "x1", 48, UiTheme.Success, HorizontalAlign.Center, "MultiplyText");
        multiply.RectTransform.Stretch();
        var button = UiFactory.Button(go, "WATCH AD & STOP", UiTheme.Warning, "AdsButton");
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(360, 70), new Vector2(0.5f, 1));

        // Over a chest the prize is the chest, not the last multiplied reward the arrow passed: the number gives way to
        // the sector's word, and leaving the chest for a factor brings the number back and the chest marks down.
        var chestPrize = UiFactory.Label(go, ChestWord, 56, ChestColor, HorizontalAlign.Center, "ChestPrizeText");
        chestPrize.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(240, 64), new Vector2(0.5f, 0));
        chestPrize.GameObject.SetActive(false);

        var game = go.AddComponent<PendulumMiniGame>();
        game.OnChestSector.AddListener(() =>
        {
            prize.GameObject.SetActive(false);
            chestPrize.GameObject.SetActive(true);
        });
        game.OnMultiplySector.AddListener(() =>
        {
            prize.GameObject.SetActive(true);
            chestPrize.GameObject.SetActive(false);
            // The captured array is the one given to Sectors, so these are the same icons
            // UpdatePrize switches on.
            foreach (var sector in dial) sector.chestIcon?.SetActive(false);
        });
        game.Arrow = arrow.Transform;
        game.WinContainer = win.GameObject;
        game.MultiplyText = multiply;
        game.AdsButton = button;
        game.PrizeText = prize;
        game.Sectors = dial;
        return game;
    }
}
