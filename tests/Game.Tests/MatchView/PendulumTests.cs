/*
 * Exercises the pendulum bonus game from the sweep of its arrow to the reward it pays, the request
 * it sends and the analytics it reports. The constructor builds the game hidden and seeds a won
 * round with a reward of 40. A test then sets the sectors and prize, shows the game, and either
 * moves the arrow by hand, stops it by a button or hides it. Tests that press stop run a frame
 * before they read the outcome from the two event lists and the rig's recorded requests,
 * advertisements and analytics.
 */
using System.Numerics;
using Code.App.Services.Advertisements;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.MatchView.Pendulum;
using Engine;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Gacha;

namespace Game.Tests.MatchView;

public sealed class PendulumTests : IDisposable
{
    /// <summary>
    /// A fixed id, so the request can be checked to carry the room it was given.
    /// </summary>
    private static readonly Guid Room = Guid.Parse("6d2c1c8e-0c62-4b6f-9f1e-3c2f4c1a0b11");
    private readonly ScreensRig _rig = new();
    private PendulumMiniGame _game = null!;
    /// <summary>
    /// Takes what StoppedEvent carries: the amount paid, or -1 when the advertisement or the
    /// request came to nothing.
    /// </summary>
    private readonly List<int> _stopped = [];
    private readonly List<LootBoxOpenResult> _chests = [];

    public PendulumTests()
    {
        // The game is hidden as soon as it is created, so no swing begins before a test has set
        // its sectors, prize or duration.
        _rig.Build(root =>
        {
            _game = PendulumMiniGame.Create(root, Vector2.Zero);
            _game.GameObject.SetActive(false);
        });
        _rig.Start();
        _rig.RoomApi.RoomId = Room;
        _rig.Stats.LastRoundReward = 40;
        _rig.Stats.LastRoundResult = GameEndResult.Win;
        _rig.Stats.CycleId = "cycle-7";
        _game.StoppedEvent += _stopped.Add;
        _game.ChestWinEvent += _chests.Add;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sectors and prize go in before the game is shown, so its first frame already displays the
    /// right reward.
    /// </summary>
    private void Start(float prize, params SectorPrize[] sectors)
    {
        _game.Sectors = sectors;
        _game.Prize = (int)prize;
        _game.GameObject.SetActive(true);
        _rig.Frame();
    }

    private float Z => _game.Arrow.LocalEulerAngles.Z;

    /// <summary>
    /// Half a sweep is 180 degrees in Duration seconds, so with 2 a second is worth 90 degrees. The
    /// opening advance of 0.0001 moves the arrow about 0.009 degrees, which the one-decimal
    /// comparison rounds away.
    /// </summary>
    [Fact]
    public void The_arrow_sweeps_from_90_to_270_and_back_in_the_duration()
    {
        _game.Duration = 2;
        _game.GameObject.SetActive(true);
        _game.MoveArrow(0.0001f);
        Assert.Equal(90f, Z, 1);
        _game.MoveArrow(1);
        Assert.Equal(180f, Z, 1);
        _game.MoveArrow(1);
        Assert.Equal(270f, Z, 1);
        _game.MoveArrow(1);
        _game.MoveArrow(1);
        Assert.Equal(90f, Z, 1);
    }

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(135f, 1)]
    [InlineData(179.5f, 1)]
    [InlineData(180f, -1)]
    public void The_sector_under_the_arrow_is_read_back_from_its_angle(float z, int sector)
    {
        // In a range X is the upper edge and Y the lower. The lower edge belongs to the sector and
        // the upper does not: 135 falls in the second sector, and 180, with nothing above it,
        // gives None, whose factor is 1.
        _game.Sectors = [new(PrizeType.Multiply, new Vector2(135, 90), 2), new(PrizeType.WinChest, new Vector2(180, 135), 1)];
        _game.Arrow.LocalEulerAngles = new Vector3(0, 0, z);
        var found = _game.GetSectorPrize();
        Assert.Equal(sector < 0 ? SectorPrize.None : _game.Sectors[sector], found);
        if (sector < 0) Assert.Equal(1.0f, found.multiply);
    }

    [Fact]
    public void Over_a_chest_the_prize_is_the_chest_and_the_next_factor_brings_its_own_reward_back()
    {
        // A slow sweep: one second moves the arrow a tenth of a degree, so the frames between the steps barely move it.
        _game.Duration = 1800;
        _game.Prize = 40;
        _game.GameObject.SetActive(true);
        var chestWord = _game.GameObject.FindChild("ChestPrizeText", includeInactive: true)!;
        // Sectors without a box have no icon, so the count below covers the boxes alone and shows
        // that just the one under the arrow is lit.
        var chestIcons = _game.Sectors.Where(s => s.chestIcon != null).Select(s => s.chestIcon!).ToArray();
        (bool Number, string Text, bool Chest, int Icons) Shown(float advance)
        {
            _game.MoveArrow(advance);
            _rig.Frame();
            return (_game.PrizeText.GameObject.ActiveSelf, _game.PrizeText.Text, chestWord.ActiveSelf, chestIcons.Count(i => i.ActiveSelf));
        }

        Assert.Equal((true, "120", false, 0), Shown(450)); // 135 degrees: x3
        Assert.Equal((false, "120", true, 1), Shown(250)); // 160: the first box; the x3 reward stays unshown
        Assert.Equal((true, "200", false, 0), Shown(250)); // 185: x5
        Assert.Equal((false, "200", true, 1), Shown(150)); // 200: the second box
    }

    /// <summary>
    /// The factor 2.5 separates two roundings: the player is shown and paid 40 * 2.5 = 100, while
    /// the label, the request and the analytics use the whole part, 2.
    /// </summary>
    [Fact]
    public void A_stopped_multiplier_is_asked_for_by_its_whole_part_and_pays_the_factor_times_the_prize()
    {
        // The range 271 to 89 is wider than the sweep of 90 to 270, so the arrow is over this
        // sector wherever a frame has moved it.
        Start(40, new SectorPrize(PrizeType.Multiply, new Vector2(271, 89), 2.5f));
        Assert.Equal("100", _game.PrizeText.Text);
        _game.AdsButton.Click();
        _rig.Frame();
        Assert.Equal("x2", _game.MultiplyText.Text);
        var request = Assert.IsType<MultiplyRewardRequest>(Assert.Single(_rig.Backend.Requests));
        Assert.Equal(((byte?)2, (int?)null, Room), (request.Multiplier, request.LootBoxId, request.RoomId));
        Assert.Equal([("win_mini_game")], _rig.Ads.Shown.Select(s => s.Placement));
        Assert.Equal([100], _stopped);
        var miniGame = _rig.Analytics.Events.Single(e => e.Name == "mini_game");
        Assert.Equal(["source", "cycle_id", "result", "value", "multiplier", "final_value"], miniGame.Parameters.Keys);
        // The values follow the key order asserted above. The final value is 40 here, not the 100
        // handed to StoppedEvent.
        Assert.Equal(new object[] { "win", "cycle-7", true, 40, 2, 40 }, miniGame.Parameters.Values);
        var soft = _rig.Analytics.Events.Single(e => e.Name == "soft_currency");
        Assert.Equal(new object[] { "mini-game reward", 40 }, [soft.Parameters["item_id"], soft.Parameters["value"]]);
        Assert.False(_game.GameObject.ActiveSelf);
        // Hiding a swinging game also sends mini_game, so this guards against a second event when
        // the game hides itself after a paid stop.
        Assert.Single(_rig.Analytics.Events, e => e.Name == "mini_game");
    }

    [Fact]
    public void A_stopped_chest_asks_for_its_loot_box_and_sends_no_analytics()
    {
        var box = new LootBoxOpenResult { LootBoxId = 2 };
        // The box reaches ChestWinEvent from the server's response; the test keeps the instance to
        // compare it with what the event delivers.
        _rig.Backend.Answer = _ => new MultiplyRewardResponse { Result = box };
        Start(40, new SectorPrize(PrizeType.WinChest, new Vector2(271, 89), 1));
        _game.OnStopButton();
        _rig.Frame();
        var request = Assert.IsType<MultiplyRewardRequest>(Assert.Single(_rig.Backend.Requests));
        Assert.Equal(((byte?)1, (int?)2), (request.Multiplier, request.LootBoxId));
        Assert.Equal([box], _chests);
        Assert.Empty(_stopped);
        Assert.Empty(_rig.Analytics.Events);
    }

    /// <summary>
    /// The second press must be ignored: one advertisement is shown and one -1 arrives. The lost
    /// round also switches the placement from win_mini_game to fail_mini_game.
    /// </summary>
    [Fact]
    public void An_unfinished_advertisement_pays_nothing_and_asks_nothing()
    {
        _rig.Ads.Result = AppLovinVideoShowResult.CanceledByUser;
        _rig.Stats.LastRoundResult = GameEndResult.Lose;
        Start(40, new SectorPrize(PrizeType.Multiply, new Vector2(271, 89), 3));
        _game.OnStopButton();
        _game.OnStopButton();
        _rig.Frame();
        Assert.Equal([-1], _stopped);
        Assert.Empty(_rig.Backend.Requests);
        Assert.Equal(["fail_mini_game"], _rig.Ads.Shown.Select(s => s.Placement));
        Assert.Empty(_rig.Analytics.Events);
    }

    [Fact]
    public void A_refused_request_pays_nothing_and_without_a_room_the_request_carries_an_empty_id()
    {
        _rig.RoomApi.RoomId = null;
        // The advertisement is watched here, so the request does go out; its error code alone
        // turns the outcome into -1.
        _rig.Backend.Answer = _ => new MultiplyRewardResponse { ResultCode = Talvex.Serialization.Messages.ResultCode.RequestProcessingError };
        Start(40, new SectorPrize(PrizeType.Multiply, new Vector2(271, 89), 2));
        _game.OnStopButton();
        _rig.Frame();
        Assert.Equal(Guid.Empty, ((MultiplyRewardRequest)_rig.Backend.Requests[0]).RoomId);
        Assert.Equal([-1], _stopped);
        Assert.Empty(_rig.Analytics.Events);
    }

    [Fact]
    public void Closing_while_swinging_reports_one_unfinished_game()
    {
        _rig.Stats.LastRoundResult = GameEndResult.Lose;
        Start(40, new SectorPrize(PrizeType.Multiply, new Vector2(271, 89), 2));
        // Hiding without a stop reports the result as false with factor 1 and final value 0, so a
        // player who leaves is still counted.
        _game.GameObject.SetActive(false);
        var e = Assert.Single(_rig.Analytics.Events);
        Assert.Equal("mini_game", e.Name);
        Assert.Equal(new object[] { "lose", "cycle-7", false, 40, 1, 0 }, e.Parameters.Values);
    }
}
