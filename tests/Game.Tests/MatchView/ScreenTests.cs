/*
 * Checks the match screens headlessly: the next-game picture, countdowns, rewards, the mini-game,
 * and the ways back to the menu. The constructor builds all the panels into one ScreensRig scene
 * and starts it. Each test then sets the fakes, opens a panel, clicks or steps frames, and reads
 * the panel's texts or what the fakes recorded. Fakes must be set before the panel opens where the
 * panel reads them on opening.
 */
using Code.App.FrameLoop;
using Code.Match.Roster;
using Code.MatchView.Hud;
using Code.MatchView.MatchEnd;
using Engine;
using Engine.Input;
using Engine.Ui;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.MatchView;

public sealed class ScreenTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    /// <summary>
    /// Stands in for the keyboard, so a test can tap Escape without a window.
    /// </summary>
    private readonly ManualInput _input = new(1920, 1080);
    private NextGameInfoPanel _next = null!;
    private EndGamePanel _end = null!;
    private WinPanel _win = null!;
    private DefeatPanel _defeat = null!;
    private MiniGameWonPanel _won = null!;
    private ReturnToMenuPanel _leave = null!;
    private DisconnectPanel _disconnect = null!;
    private GameModesHudPanel _hud = null!;

    /// <summary>
    /// Build only stores the callback; the panel fields are filled when Start loads the scene. The
    /// input is replaced after that, and the fixed reward is the amount the defeat test expects.
    /// </summary>
    public ScreenTests()
    {
        _rig.Build(root =>
        {
            _hud = GameModesHudPanel.Create(root);
            _next = NextGameInfoPanel.Create(root);
            _end = EndGamePanel.Create(root);
            _win = WinPanel.Create(root);
            _defeat = DefeatPanel.Create(root);
            _won = MiniGameWonPanel.Create(root);
            _leave = ReturnToMenuPanel.Create(root);
            _disconnect = DisconnectPanel.Create(root);
        });
        _rig.Start();
        UiSystem.Of(_rig.Loop).Input = _input;
        _rig.Parameters.Values["FixReward"] = 10;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Map 9999 has no picture, so each case also checks the fallback to the default sprite and the
    /// logged load failure. Types without a title of their own show LOADING...
    /// </summary>
    [Theory]
    [InlineData(GameType.MeatRoom, "DORMITORY")]
    [InlineData(GameType.Lobby, "LOADING...")]
    [InlineData(GameType.ReachFinish, "LOADING...")]
    [InlineData(GameType.LavaFloor, "FLOOR IS A LAVA")]
    public void Next_game_title_by_type_with_the_default_picture(GameType type, string title)
    {
        _rig.Open<NextGameInfoPanel>(new() { ["GameType"] = (byte)type, ["MapId"] = 9999 });
        Assert.Equal(title, _next.NextGameText.Text);
        // The sprite is not there as soon as the panel opens, so frames are stepped until it
        // appears, for at most five seconds.
        Assert.True(_rig.Rig.Host.StepUntil(() => _next.NextLevelImage.Sprite != null, TimeSpan.FromSeconds(5)));
        Assert.Same(_next.DefaultLevelSprite, _next.NextLevelImage.Sprite);
        Assert.True(_rig.Rig.Log.Contains("Loading sprite '9999' failed!"));
    }

    [Fact]
    public void Next_game_without_a_drawn_picture_shows_its_arena_from_above_drawn_once()
    {
        _rig.Open<NextGameInfoPanel>(new() { ["GameType"] = (byte)GameType.LavaFloor, ["MapId"] = 104 });
        Assert.True(_rig.Rig.Host.StepUntil(() => _next.NextLevelImage.Sprite != null, TimeSpan.FromSeconds(5)));
        var picture = _next.NextLevelImage.Sprite!;
        Assert.NotSame(_next.DefaultLevelSprite, picture);
        // Getting the same instance again shows that the picture is kept and not drawn a second
        // time.
        Assert.Same(picture, LevelPictures.Of(_rig.Loop, 104));
        Assert.Null(LevelPictures.Of(_rig.Loop, 9999));
        // A map that simply has no picture file is no failure.
        Assert.DoesNotContain(_rig.Rig.Log.Errors, e => e.Contains("Loading sprite", StringComparison.Ordinal));

        // The volcano: a 24 x 24 floor (#5A4A42) ringed by the lava under it, a row of steps (#7D6B5D) across the middle.
        Rgba At(int x, int y)
        {
            // Pixels are stored row by row with four bytes each, so in a picture 100 wide, point
            // (2, 1) starts at byte 408.
            var i = (y * picture.Width + x) * 4;
            return new Rgba(picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2], picture.Pixels[i + 3]);
        }
        // The probes are a corner, a step left of the middle, the floor above the middle and the
        // lava near the top edge. Their offsets are in pixels, so a change of picture size or
        // scale moves them off these parts.
        var (cx, cy) = (picture.Width / 2, picture.Height / 2);
        Assert.Equal(new Rgba(0x3A, 0x2A, 0x2A), At(2, 2));
        Assert.Equal(new Rgba(0x7D, 0x6B, 0x5D), At(cx - 20, cy));
        Assert.Equal(new Rgba(0x5A, 0x4A, 0x42), At(cx, cy - 60));
        Assert.Equal(Code.MatchView.Arena.ArenaPalette.Lava, At(cx, 13));
    }

    /// <summary>
    /// Remaining time is rounded up: 2500 ms shows 3, turns to 2 below two seconds and to 1 below
    /// one. It must not reach 0, even though the loop runs for four seconds.
    /// </summary>
    [Fact]
    public void Round_end_counts_down_on_whole_seconds_and_stays_at_one_after_expiry()
    {
        _rig.Open<EndGamePanel>(new() { ["Event"] = new GameEndedEvent { CurrentReward = 25, NextGameInMs = 2500 } });
        Assert.Equal(("3", "25", "ROUND OVER"), (_end.NextGameInText.Text, _end.CurrentRewardText.Text, _end.EndGameText.Text));
        var shown = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            _rig.Frame(0.1f);
            // Only changes are recorded, so a number that came back or was skipped would show up
            // in the list.
            if (shown.Count == 0 || shown[^1] != _end.NextGameInText.Text) shown.Add(_end.NextGameInText.Text);
        }
        Assert.Equal(["3", "2", "1"], shown);
    }

    /// <summary>
    /// A wait of zero is the one case here that shows 0, unlike a countdown that has run out and
    /// stays at 1.
    /// </summary>
    [Fact]
    public void Round_end_with_no_wait_shows_zero_and_the_all_games_message()
    {
        _rig.Open<EndGamePanel>(new() { ["Event"] = new GameEndedEvent { NextGameInMs = 0, AllGamesEnded = true } });
        Assert.Equal(("0", "ALL GAMES ENDED"), (_end.NextGameInText.Text, _end.EndGameText.Text));
    }

    /// <summary>
    /// The card is filed under player index 0, the rig's own player, and added before the panel
    /// opens. The amount comes from the FixReward parameter set in the constructor and is also the
    /// mini-game's prize.
    /// </summary>
    [Fact]
    public void Defeat_shows_the_fixed_reward_and_the_own_card()
    {
        _rig.Cards.Add(0, new PlayerCardInfo(3, true, true) { IsDead = true });
        _rig.Open<DefeatPanel>(inStack: false);
        Assert.Equal("10", _defeat.RewardText.Text);
        Assert.Equal(10, _defeat.PendulumMiniGame.Prize);
        Assert.True(_defeat.PlayerCardWidget.GameObject.ActiveSelf);
        Assert.True(_defeat.PlayerCardWidget.ShowsDead);
        Assert.True(_defeat.PendulumMiniGame.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_ready_advertisement_the_mini_game_is_hidden()
    {
        _rig.Ads.Ready = false;
        _rig.Open<WinPanel>(new() { ["Event"] = new GameEndedEvent { CurrentReward = 70 } });
        Assert.Equal("70", _win.RewardText.Text);
        Assert.False(_win.PendulumMiniGame.GameObject.ActiveSelf);
        // Checked again after a frame, because an update could switch the mini-game back on.
        _rig.Frame();
        Assert.False(_win.PendulumMiniGame.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Zero is a valid result and opens the won panel with amount 0, without leaving the scene. A
    /// negative one loads the menu, and the home tap after it must not load it again.
    /// </summary>
    [Fact]
    public void A_negative_result_goes_home_once_and_zero_opens_the_won_panel()
    {
        _rig.Open<WinPanel>(new() { ["Event"] = new GameEndedEvent { CurrentReward = 70 } });
        _win.OnMiniGameFinished(0);
        _rig.Frame();
        Assert.True(_won.IsOpened);
        Assert.Equal(("0", 0), (_won.AmountText.Text, _won.Amount));
        Assert.Empty(_rig.Scenes.Loaded);

        _win.OnMiniGameFinished(-1);
        _win.OnHomeTapped();
        Assert.Equal([CustomSceneEnum.Main], _rig.Scenes.Loaded);
    }

    /// <summary>
    /// Both clicks come before a frame is stepped, so the second must be ignored at once. With no
    /// room connection, Disconnect must not be called.
    /// </summary>
    [Fact]
    public void Leaving_while_not_connected_loads_the_menu_without_a_disconnect_and_a_second_tap_does_nothing()
    {
        _rig.Connection.IsConnectedToRoom = false;
        _rig.Open<ReturnToMenuPanel>();
        _leave.YesButton.Click();
        _leave.YesButton.Click();
        _rig.Frame();
        Assert.Equal([CustomSceneEnum.Main], _rig.Scenes.Loaded);
        Assert.Empty(_rig.Disconnect.Calls);
    }

    [Fact]
    public void Leaving_while_connected_leaves_the_room_first()
    {
        _rig.Open<ReturnToMenuPanel>();
        _leave.YesButton.Click();
        _rig.Frame();
        // The recorded true is the leave argument: the player leaves the room and does not merely
        // drop the connection.
        Assert.Equal([true], _rig.Disconnect.Calls);
        Assert.Equal([CustomSceneEnum.Main], _rig.Scenes.Loaded);
    }

    /// <summary>
    /// Two clicks in the same frame must still load the menu only once.
    /// </summary>
    [Fact]
    public void The_disconnect_notice_goes_home_once()
    {
        _rig.Open<DisconnectPanel>(inStack: false);
        _disconnect.HomeButton.Click();
        _disconnect.HomeButton.Click();
        Assert.Equal([CustomSceneEnum.Main], _rig.Scenes.Loaded);
    }

    [Fact]
    public void Esc_opens_the_leave_confirmation_over_the_hud_and_esc_again_closes_it()
    {
        _rig.Open<GameModesHudPanel>();
        _input.Tap(Key.Escape);
        // Two frames are stepped after each tap, so the key can be seen and the panel can finish
        // opening or closing.
        _rig.Frame();
        _rig.Frame();
        Assert.True(_leave.IsOpened);
        Assert.True(_rig.Panels.IsOnTop<ReturnToMenuPanel>());
        _input.Tap(Key.Escape);
        _rig.Frame();
        _rig.Frame();
        Assert.False(_leave.IsOpened);
        Assert.True(_hud.IsOpened);
        // A click on No after the panel has closed must not load the menu.
        _leave.NoButton.Click();
        Assert.Empty(_rig.Scenes.Loaded);
    }
}
