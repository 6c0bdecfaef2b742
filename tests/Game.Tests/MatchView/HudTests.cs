/*
 * Checks the in-match HUD from two sides: the data provider `_rig.Hud`, which turns repository
 * contents and raised room events into counts and timers, and the panel that draws them. The
 * constructor builds and starts a screens rig, initializes the provider and adds live character 10
 * for player 0, whose health the panel shows. A test then opens the panel, raises events or calls
 * provider setters, steps a frame where labels are filled per frame, and reads the widgets back.
 * xUnit constructs the class anew for each test case, so no state passes between them.
 */
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.MatchView.Hud;
using Game.Tests.Match;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.MatchView;

public sealed class HudTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private GameModesHudPanel _panel = null!;

    public HudTests()
    {
        // The panel is created in the build callback, ahead of Start, so `_panel` is null until
        // this call returns.
        _rig.Build(root => _panel = GameModesHudPanel.Create(root));
        _rig.Start();
        Assert.True(_rig.Hud.Initialize().Result);
        _rig.Repositories.Updater.AddLiveCharacter(RoomState.Character(10, 0));
    }

    public void Dispose() => _rig.Dispose();

    private void OpenHud() => _rig.Open<GameModesHudPanel>(new() { ["CountDown"] = (byte)3 });

    /// <summary>
    /// Writes the wanted health into the stored character, then raises an event that itself carries
    /// 1 of 1. The differing payload shows where the numbers come from: a panel reading the event
    /// would show 100% whatever was stored.
    /// </summary>
    private void Health(float current, float max)
    {
        var me = _rig.Repositories.Characters.Get(10)!;
        me.CurrentHealth = current;
        me.MaxHealth = max;
        _rig.Health.Raise(new HealthInfo(10) { CurrentHealth = 1, MaxHealth = 1 });
    }

    /// <summary>
    /// The percent is cut, not rounded: 73.9 of 100 gives "73%" while the slider keeps 0.739. A
    /// maximum of zero or below gives an empty bar instead of infinity or a negative share, and no
    /// kick.
    /// </summary>
    [Theory]
    [InlineData(73.9f, 100f, "73%", 0.739f, true)]
    [InlineData(100f, 100f, "100%", 1f, false)]
    [InlineData(50f, 0f, "0%", 0f, false)]
    [InlineData(50f, -5f, "0%", 0f, false)]
    public void Own_health_shows_truncated_percent_slider_and_kicks_below_full(float current, float max, string text, float slider, bool kick)
    {
        OpenHud();
        // Clears any pain left from the opening, so that the flag checked below can come from the
        // health event alone.
        _panel.PainIndicator.StopPain();
        Health(current, max);
        Assert.Equal(text, _panel.HpPercent.Text);
        Assert.Equal(slider, _panel.HpFill.Value, 3);
        Assert.Equal(kick, _panel.PainIndicator.IsPainfully);
    }

    [Fact]
    public void Another_characters_health_event_changes_nothing_and_a_repeated_opening_kicks_once()
    {
        OpenHud();
        OpenHud();
        // Two openings with no close between them must still leave a single subscription, or a
        // game switch would be handled twice.
        Assert.Equal(1, _rig.Switcher.Listeners);
        _panel.PainIndicator.StopPain();
        _rig.Repositories.Characters.Get(10)!.CurrentHealth = 40;
        // The stored health is already 40 here, so a panel that ignored the index in the event
        // would show "40%" now instead of "0%".
        _rig.Health.Raise(new HealthInfo(11));
        Assert.Equal("0%", _panel.HpPercent.Text);
        Assert.False(_panel.PainIndicator.IsPainfully);
        _rig.Health.Raise(new HealthInfo(10));
        Assert.Equal("40%", _panel.HpPercent.Text);
        Assert.Equal(1.25f, _panel.PainIndicator.LastKickAlpha, 3);
    }

    /// <summary>
    /// The negative cases tell truncation from flooring, which would turn -0.5 into -1 and -1.2
    /// into -2.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.2f, -1)]
    public void Light_timer_is_truncated_toward_zero(float time, int shown)
    {
        _rig.Hud.SetTrafficLightTimer(time);
        Assert.Equal(shown, _rig.Hud.TrafficLightTimer);
    }

    [Fact]
    public void Two_kicks_a_second_apart_add_to_the_alpha_and_fade_over_three_seconds()
    {
        OpenHud();
        var pain = _panel.PainIndicator;
        pain.StopPain();
        pain.Kick();
        _rig.Frame(1f);
        pain.Kick();
        Assert.Equal(1.0833f, pain.LastKickAlpha, 3);
        // 31 frames of 0.1 s come to 3.1 s, slightly past the three-second fade, so rounding in
        // the summed frame times leaves no remainder.
        for (var i = 0; i < 31; i++) _rig.Frame(0.1f);
        Assert.Equal(0f, pain.CurrentAlpha, 3);
        Assert.False(pain.IsPainfully);
    }

    [Fact]
    public void Countdown_zero_recounts_and_raises_only_game_started()
    {
        OpenHud();
        var raised = new List<string>();
        _rig.Hud.GameStartedEvent += () => raised.Add("started");
        _rig.Hud.AliveCharactersChangedEvent += () => raised.Add("alive");
        // These entries go straight into the repositories, not through the Updater, and raise no
        // alive event. The counts below come from the recount made when the countdown reaches 0.
        _rig.Repositories.Players.Add(RoomState.Player(0));
        _rig.Repositories.Players.Add(RoomState.Player(1));
        _rig.Repositories.Dead.Add(new DeadCharacterDataLight { Index = 12 });
        _rig.RoomApi.Raise(new CountDownEvent { CountDownTimer = 0 });
        Assert.Equal(["started"], raised);
        Assert.Equal((2, 1), (_rig.Hud.AliveCharacters, _rig.Hud.DeadCharacters));
        Assert.False(_panel.TimeToStartContainer.ActiveSelf);
        Assert.True(_panel.TimeToFinishContainer.ActiveSelf);
        // The provider already counts 2 while the label still reads "0": the recount raised no
        // alive event and no frame has run since.
        Assert.Equal("0", _panel.AliveCharacters.Text.Text);
    }

    [Fact]
    public void A_player_leaving_lowers_only_the_alive_count()
    {
        _rig.Repositories.Updater.AddPlayer(RoomState.Player(0));
        _rig.Repositories.Updater.AddPlayer(RoomState.Player(1));
        _rig.Repositories.Dead.Add(new DeadCharacterDataLight { Index = 12 });
        _rig.Repositories.Updater.AddPlayer(RoomState.Player(2));
        _rig.Repositories.Updater.AddLiveCharacter(RoomState.Character(11, 1));
        // Alive follows the number of players, not of live characters: three players with two
        // characters (10 and 11) give 3.
        Assert.Equal((3, 1), (_rig.Hud.AliveCharacters, _rig.Hud.DeadCharacters));
        // The dead entry is taken out before the player leaves, so a full recount would report 0
        // dead. The count staying at 1 shows that leaving does not recount the dead.
        _rig.Repositories.Dead.Remove(12);
        _rig.Repositories.Updater.RemovePlayer(2);
        Assert.Equal((2, 1), (_rig.Hud.AliveCharacters, _rig.Hud.DeadCharacters));
    }

    [Fact]
    public void Game_switch_reads_the_countdown_and_a_missing_record_keeps_it()
    {
        var prepared = 0;
        _rig.Hud.PrepareToGameStartEvent += () => prepared++;
        _rig.RoomApi.Raise(new SwitchGameEvent { GameParametersId = StorageBuilder.GameId(GameType.RedGreen) });
        Assert.Equal(3, _rig.Hud.TimeToStart);
        // An id without a record keeps the earlier value of 3 and logs a line, but the prepare
        // event is still raised, hence two in total.
        _rig.RoomApi.Raise(new SwitchGameEvent { GameParametersId = 4242 });
        Assert.Equal(3, _rig.Hud.TimeToStart);
        Assert.Equal(2, prepared);
        Assert.Contains("[GameModesPanelDataProvider] No game parameters 4242", _rig.Logger.Lines);
        // Flush has to release the room and health subscriptions, or a provider no longer in use
        // would go on reacting to events.
        _rig.Hud.Flush();
        Assert.Equal(0, _rig.RoomApi.HandlerCount);
        Assert.Equal(0, _rig.Health.Listeners);
    }

    [Fact]
    public void Groups_swap_handlers_and_a_type_without_a_group_keeps_the_previous_one()
    {
        OpenHud();
        _rig.Switcher.Raise(new SwitchGameInfo(GameType.TrafficLight));
        _rig.Hud.SetTrafficLightColor(TrafficLightColor.Red);
        Assert.Equal(_panel.TrafficLightRedColor, _panel.CurrentTrafficLight.Color);
        Assert.True(_panel.TrafficLightTimer.Text.GameObject.ActiveSelf);
        _rig.Hud.SetTrafficLightTimer(2.4f);
        _rig.Frame();
        Assert.Equal("2", _panel.TrafficLightTimer.Text.Text);
        _rig.Hud.SetTrafficLightColor(null);
        Assert.Equal(GameModesHudPanel.Grey, _panel.CurrentTrafficLight.Color);

        _rig.Switcher.Raise(new SwitchGameInfo(GameType.RedGreen));
        Assert.False(_panel.CurrentTrafficLight.GameObject.ActiveSelf);
        // The light handlers belong to the group just left, so green no longer reaches the lamp
        // and it keeps its grey.
        _rig.Hud.SetTrafficLightColor(TrafficLightColor.Green);
        Assert.Equal(GameModesHudPanel.Grey, _panel.CurrentTrafficLight.Color);
        _rig.Hud.SetDollAllow(false);
        Assert.True(_panel.DollNotAllowToMove.ActiveSelf);
        Assert.False(_panel.DollAllowToMove.ActiveSelf);

        // 42 matches no group. The RedGreen group stays current with its handlers attached, which
        // is why the doll still answers SetDollAllow below.
        _rig.Switcher.Raise(new SwitchGameInfo((GameType)42));
        Assert.Equal(GameType.RedGreen, _panel.CurrentGroup!.gameMode);
        _rig.Hud.SetDollAllow(true);
        Assert.True(_panel.DollAllowToMove.ActiveSelf);
    }

    [Fact]
    public void Texts_are_written_each_frame_only_while_a_group_is_current()
    {
        OpenHud();
        // With no current group the countdown reaches the provider but not the label. Once
        // Platforms is switched in, a single frame writes both texts.
        _rig.RoomApi.Raise(new CountDownEvent { CountDownTimer = 2 });
        _rig.Frame();
        Assert.Equal("0", _panel.TimeToStart.Text.Text);
        _rig.Switcher.Raise(new SwitchGameInfo(GameType.Platforms));
        _rig.RoomApi.Raise(new GameTimerEvent { TimerValue = 41 });
        _rig.Frame();
        Assert.Equal(("2", "41"), (_panel.TimeToStart.Text.Text, _panel.TimeToFinish.Text.Text));
    }

    [Fact]
    public void A_hud_frame_whose_values_did_not_change_allocates_nothing()
    {
        OpenHud();
        _rig.Switcher.Raise(new SwitchGameInfo(GameType.TrafficLight));
        _rig.Hud.SetTrafficLightColor(TrafficLightColor.Red);
        _rig.Hud.SetTrafficLightTimer(3.5f);
        // A running fade would change the alpha from frame to frame, and the measurement needs
        // frames in which nothing changes.
        _panel.PainIndicator.StopPain();
        Assert.Equal(0, SteadyAllocation.Of(() => _rig.Frame(), measured: 100));
    }
}
