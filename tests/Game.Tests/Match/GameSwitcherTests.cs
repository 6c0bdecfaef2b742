/*
 * Drives the game switcher and the last-round player counter over in-memory fakes. SwitchRig
 * builds the storage, the game modes and the switcher; Start then scripts the room's answer to the
 * mode-data request and runs Initialize, after which tests raise SwitchGameEvent or CountDownEvent
 * on the fake room. Outcomes are read from the journals, stats and log that the fakes fill, so a
 * test clears the panel journal after the start when only later entries matter. Two hand-moved
 * clocks are involved: Time stamps the round start, and Wall lets the switch delay run out.
 */
using Code.MatchView.Scene;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Engine;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;

namespace Game.Tests.Match;

/// <summary>A game switcher over fakes, with two lobby entries and arenas 1 and 2 for the red-green game.</summary>
internal sealed class SwitchRig : IDisposable
{
    /// <summary>
    /// These ids link a GameParameters row, the GameMode entries and the id carried by switch
    /// events. They are separate from GameType: the lobby has id 1 here, while the panel is
    /// expected to receive byte 0 as its game type.
    /// </summary>
    public const int Lobby = 1;
    public const int RedGreen = 2;
    public const int Platforms = 3;

    /// <summary>
    /// With withMaps false the Games list stays empty, while the storage still holds all three
    /// parameter sets.
    /// </summary>
    public SwitchRig(bool withMaps = true)
    {
        var storage = new DataStorage();
        storage.ResetStorage();
        storage.GameParameters!.Add(new GameParameters { Id = Lobby, GameType = GameType.Lobby, CountdownTimerMaxValue = 0 });
        // The 3 reappears as the CountDown property of GameModesHudPanel in the round test, so
        // changing it breaks that assertion.
        storage.GameParameters.Add(new GameParameters { Id = RedGreen, GameType = GameType.RedGreen, CountdownTimerMaxValue = 3 });
        storage.GameParameters.Add(new GameParameters { Id = Platforms, GameType = GameType.Platforms, CountdownTimerMaxValue = 5 });
        Storage = new FixedStorage(storage);
        if (withMaps)
        {
            Games.Add(new GameMode("lobby", Lobby, [new MapInfo(101, Loop.CreateObject("lobby-101"))]));
            // Map 201 is hosted by both red-green entries and map 202 by this one alone. Tests use
            // 201 to see which entry wins and 202 when the result must be unambiguous.
            Games.Add(new GameMode("red-green a", RedGreen, [new MapInfo(201, Loop.CreateObject("rg-a-201")), new MapInfo(202, Loop.CreateObject("rg-a-202"))]));
            Games.Add(new GameMode("red-green b", RedGreen, [new MapInfo(201, Loop.CreateObject("rg-b-201"))]));
            Games.Add(new GameMode("platforms", Platforms, [new MapInfo(301, Loop.CreateObject("pl-301"))]));
        }

        // Must match the index Mine is built with, so that the room info and the character list
        // agree on which character is the player's own.
        Me.MyCharacterIndex = 4;
        Characters.Add(Mine, 0);
        // Probes fills two parameters, so ping and fps entries land in one journal and their
        // relative order can be asserted.
        Switcher = new GameSwitcher(Games, Room, new MatchRequestSender(Room), Me, Logger, new MatchScreenPanels(Panels), Storage, Analytics, Stats, Rounds,
            Probes, Probes, Characters, new InputProvider(), Time, Wall);
    }

    /// <summary>
    /// Property initializers run before the constructor body, which is why the constructor can
    /// already create map objects through Loop.
    /// </summary>
    public Rig Engine { get; } = new();
    public EngineLoop Loop => Engine.Loop;
    public FakeRoomApi Room { get; } = new();
    public RecordingLogger Logger { get; } = new();
    public FakePanels Panels { get; } = new();
    public FixedStorage Storage { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public StatsStub Stats { get; } = new();
    public RecordingRoundAnalytics Rounds { get; } = new();
    public FakeProbes Probes { get; } = new();
    public FakeCharacters Characters { get; } = new();
    public PlainCharacter Mine { get; } = new(4, CharacterOwnerType.Me);
    public FixedRoomInfo Me { get; } = new();
    public ManualTime Time { get; } = new() { Time = 10 };
    /// <summary>
    /// Moves only when a test calls Advance, so a switch with a positive delay stays pending until
    /// then.
    /// </summary>
    public FakeTimeProvider Wall { get; } = new();
    public List<GameMode> Games { get; } = [];
    public GameSwitcher Switcher { get; }
    public List<GameType> Switched { get; } = [];

    /// <summary>
    /// Reads the component set on the character itself, so it shows the effect of a switch rather
    /// than what the switcher believes.
    /// </summary>
    public bool Moving => Mine.Active.Contains(CharacterComponentType.PlayerInputMovement);

    /// <summary>
    /// The answer and the listener must be in place before Initialize, because the first switch
    /// runs inside it. Each call adds another listener, so a second call on one rig would record
    /// every later switch twice.
    /// </summary>
    public Task<bool> Start(int parametersId = Lobby, int mapId = 101)
    {
        Room.Answer(_ => new GetGameModeDataResponse { GameParametersId = parametersId, MapId = mapId });
        Switcher.GameSwitchedEvent += info => Switched.Add(info.gameType);
        return Switcher.Initialize();
    }

    public bool Active(string name) => Loop.Find(name) != null;

    public void Dispose() => Engine.Dispose();
}

public sealed class GameSwitcherTests
{
    [Theory]
    [InlineData(null, "unknown")]
    [InlineData("0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9", "0a1b2c3d-4e5f-6071-8293-a4b5c6d7e8f9")]
    public async Task The_first_lobby_switch_opens_the_cycle_moves_at_once_and_raises_nothing(string? roomId, string cycleId)
    {
        using var rig = new SwitchRig();
        rig.Room.RoomId = roomId == null ? null : Guid.Parse(roomId);
        // The counters start dirty on purpose of the check: 5 and 70 must be back at 0 after the
        // start, while 3 cycles and 9 rounds must survive and reach the analytics defaults.
        rig.Stats.CurrentGameCount = 5;
        rig.Stats.CurrentCycleTotalReward = 70;
        rig.Stats.CycleCount = 3;
        rig.Stats.TotalRounds = 9;

        Assert.True(await rig.Start());

        Assert.Equal((0, 0, cycleId, GameEndResult.None), (rig.Stats.CurrentGameCount, rig.Stats.CurrentCycleTotalReward, rig.Stats.StoredCycleId, rig.Stats.LastResult));
        Assert.Equal((3, 9), ((int)rig.Analytics.Defaults["cycles"], (int)rig.Analytics.Defaults["rounds"]));
        Assert.Equal(["open NextGameInfoPanel", "close NextGameInfoPanel", "open PlayerInputPanel"], rig.Panels.Journal);
        Assert.Equal((byte)0, rig.Panels.Properties["NextGameInfoPanel"]!["GameType"]);
        Assert.Equal(101, rig.Panels.Properties["NextGameInfoPanel"]!["MapId"]);
        // A lobby switch counts as no round, so neither the switch event nor any cycle or round
        // analytics may appear.
        Assert.Empty(rig.Switched);
        Assert.Empty(rig.Rounds.Journal);
        Assert.True(rig.Moving);
        Assert.True(rig.Active("lobby-101"));
        Assert.Equal("lobby-101", rig.Stats.CurrentMapName);
        Assert.Empty(rig.Logger.Lines);
    }

    [Fact]
    public async Task Round_switches_count_up_reset_the_counters_and_send_the_cycle_start_only_for_the_first()
    {
        using var rig = new SwitchRig();
        Assert.True(await rig.Start());
        rig.Panels.Journal.Clear();

        foreach (var round in new[] { 1, 2 })
        {
            // Dirtied again on each pass, so the zeros below prove a reset at both switches and
            // not just the first.
            rig.Stats.RoundPushCount = 7;
            rig.Stats.RoundPressedAttackButtonCount = 8;
            rig.Time.Time = 20 + round;
            // With a delay of 0 and nothing pending, the whole switch finishes inside Raise, so
            // the assertions can follow without awaiting.
            rig.Room.Raise(new SwitchGameEvent { GameParametersId = SwitchRig.RedGreen, MapId = 202, SwitchInMs = 0 });
            Assert.Equal((round, 0, 0, true, 20f + round), (rig.Stats.CurrentGameCount, rig.Stats.RoundPushCount, rig.Stats.RoundPressedAttackButtonCount, rig.Stats.RoundStarted, rig.Stats.RoundStartTime));
        }

        Assert.Equal(["cycle start", "round start RedGreen", "round start RedGreen"], rig.Rounds.Journal);
        Assert.Equal([GameType.RedGreen, GameType.RedGreen], rig.Switched);
        // Only the first round's entries are compared; those of the second round follow in the
        // same journal.
        Assert.Equal(
            ["open NextGameInfoPanel", "close NextGameInfoPanel", "open GameModesHudPanel", "close PlayerInputPanel"],
            rig.Panels.Journal.Take(4));
        Assert.Equal((byte)3, rig.Panels.Properties["GameModesHudPanel"]!["CountDown"]);
        // This journal is not cleared after the start, so two pairs for two rounds also show that
        // the lobby switch started no probes.
        Assert.Equal(["ping start", "fps start", "ping start", "fps start"], rig.Probes.Journal);
        Assert.False(rig.Moving);
        Assert.True(rig.Active("rg-a-202"));
        Assert.False(rig.Active("lobby-101"));
    }

    [Fact]
    public async Task Of_two_entries_that_host_the_map_the_later_wins_and_a_map_nobody_hosts_is_logged_as_unknown()
    {
        using var rig = new SwitchRig();
        Assert.True(await rig.Start(SwitchRig.RedGreen, 201));
        Assert.True(rig.Active("rg-b-201"));
        Assert.False(rig.Active("rg-a-201"));
        Assert.Equal("rg-b-201", rig.Stats.CurrentMapName);

        // A map that nobody hosts does not fail the switch: the result is still true, and the
        // trouble shows only in the log and the map name.
        Assert.True(await rig.Switcher.SwitchGame(SwitchRig.RedGreen, 999, 0));

        // Two red-green entries lack map 999, which matches the two equal lines; the last line
        // reports once that no entry was activated.
        Assert.Equal(
            ["Map 999 not supported by game parameters 2", "Map 999 not supported by game parameters 2", "Can't activate game mode! Map: 999, game parameters: 2"],
            rig.Logger.Lines);
        Assert.Equal("Unknown", rig.Stats.CurrentMapName);
        Assert.DoesNotContain(rig.Games, g => g.IsMapSupported(999));
        // The previous map is switched off even though no new one takes its place.
        Assert.False(rig.Active("rg-b-201"));
    }

    [Fact]
    public async Task Countdown_zero_switches_movement_on_each_time_and_other_values_leave_it_off()
    {
        using var rig = new SwitchRig();
        Assert.True(await rig.Start(SwitchRig.RedGreen, 201));
        rig.Panels.Journal.Clear();

        rig.Room.Raise(new CountDownEvent { CountDownTimer = 2 });
        Assert.False(rig.Moving);
        // The second zero opens the input panel again although movement is already on; two entries
        // are expected, not one.
        rig.Room.Raise(new CountDownEvent { CountDownTimer = 0 });
        rig.Room.Raise(new CountDownEvent { CountDownTimer = 0 });

        Assert.True(rig.Moving);
        Assert.Equal(["open PlayerInputPanel", "open PlayerInputPanel"], rig.Panels.Journal);
    }

    [Fact]
    public async Task A_countdown_end_seen_while_the_round_branch_waits_switches_movement_on_at_its_end()
    {
        using var rig = new SwitchRig();
        // Holds the cycle-start analytics call open, which leaves the start suspended in the
        // middle of the round branch.
        rig.Rounds.CycleStartHold = new TaskCompletionSource();
        var start = rig.Start(SwitchRig.RedGreen, 201);
        Assert.False(start.IsCompleted);

        // The zero arrives too early to act on, so the switcher has to remember it and switch
        // movement on once the branch ends. If it were lost, the player would stay frozen, since
        // no further countdown event is raised here.
        rig.Room.Raise(new CountDownEvent { CountDownTimer = 0 });
        Assert.False(rig.Moving);
        rig.Rounds.CycleStartHold.SetResult();

        Assert.True(await start);
        Assert.True(rig.Moving);
        Assert.Equal("open PlayerInputPanel", rig.Panels.Journal[^1]);
    }

    /// <summary>
    /// Values outside 0 to 60,000 ms are clamped and logged: -1 becomes 0 and 90,000 becomes
    /// 60,000. 1500 lies within the range, so it is used as it is and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-5000, 0, true)]
    [InlineData(90_000, 60_000, true)]
    [InlineData(1500, 1500, false)]
    public void Switch_delays_are_held_within_zero_and_a_minute(int asked, int waited, bool logged)
    {
        using var rig = new SwitchRig();
        Assert.True(rig.Start().Done());
        rig.Panels.Journal.Clear();

        rig.Room.Raise(new SwitchGameEvent { GameParametersId = SwitchRig.Platforms, MapId = 301, SwitchInMs = asked });
        if (waited > 0)
        {
            // Stops one millisecond short, at 59,999 for the 90,000 case, to show the panel still
            // open; the last millisecond then closes it. This pins the exact wait, not just an
            // upper bound.
            rig.Wall.Advance(TimeSpan.FromMilliseconds(waited - 1));
            Assert.Equal(["open NextGameInfoPanel"], rig.Panels.Journal);
            rig.Wall.Advance(TimeSpan.FromMilliseconds(1));
        }

        Assert.Contains("close NextGameInfoPanel", rig.Panels.Journal);
        Assert.Equal(logged ? [$"[GameSwitcher] Delay {asked} ms out of range, using {waited} ms"] : [], rig.Logger.Lines);
    }

    [Fact]
    public async Task Unknown_game_parameters_fail_the_first_switch_and_skip_a_later_one()
    {
        using var rig = new SwitchRig();
        Assert.False(await rig.Start(77, 101));
        Assert.Equal(["[GameSwitcher] Unknown game parameters 77"], rig.Logger.Lines);
        Assert.Empty(rig.Panels.Journal);

        // A failed first switch leaves the event handling alive, so this lobby switch works. The
        // unknown id 78 after it is skipped and leaves the lobby's parameters and map in place.
        rig.Room.Raise(new SwitchGameEvent { GameParametersId = SwitchRig.Lobby, MapId = 101 });
        rig.Room.Raise(new SwitchGameEvent { GameParametersId = 78, MapId = 101 });
        Assert.Equal(SwitchRig.Lobby, rig.Stats.CurrentGameParametersId);
        Assert.True(rig.Active("lobby-101"));
    }

    /// <summary>
    /// A refusal reports the room's own text, while a missing parameters id and a missing map id
    /// share one message.
    /// </summary>
    [Theory]
    [InlineData(false, null, 101, "GameModeDataProvider init error: no mode")]
    [InlineData(true, null, 101, "GameModeDataProvider init error: parameters or map is null")]
    [InlineData(true, 1, null, "GameModeDataProvider init error: parameters or map is null")]
    public async Task A_refused_or_incomplete_mode_data_fails_the_start_with_both_handlers_left(bool answered, int? parametersId, int? mapId, string line)
    {
        using var rig = new SwitchRig();
        if (answered)
            rig.Room.Answer(_ => new GetGameModeDataResponse { GameParametersId = parametersId, MapId = mapId });
        else
            rig.Room.Refuse<GetGameModeDataResponse>("no mode");

        Assert.False(await rig.Switcher.Initialize());

        Assert.Equal([line], rig.Logger.Lines);
        // A failed Initialize does not unregister its two room handlers, so the owner must still
        // call Flush. Flush also stops both probes, even though none was started.
        Assert.Equal(2, rig.Room.HandlerCount);
        rig.Switcher.Flush();
        Assert.Equal(0, rig.Room.HandlerCount);
        Assert.Equal(["ping stop", "fps stop"], rig.Probes.Journal);
    }

    [Fact]
    public void A_switch_arriving_during_another_runs_after_it()
    {
        using var rig = new SwitchRig();
        Assert.True(rig.Start().Done());
        rig.Panels.Journal.Clear();

        // The one-second delay keeps this switch in flight while the next event arrives.
        rig.Room.Raise(new SwitchGameEvent { GameParametersId = SwitchRig.RedGreen, MapId = 201, SwitchInMs = 1000 });
        rig.Room.Raise(new SwitchGameEvent { GameParametersId = SwitchRig.Platforms, MapId = 301, SwitchInMs = 0 });
        Assert.Equal(["open NextGameInfoPanel"], rig.Panels.Journal);
        // The parameters id is already that of the first switch during its delay, and the second
        // one has opened no panel yet, although its own delay is 0.
        Assert.Equal(SwitchRig.RedGreen, rig.Stats.CurrentGameParametersId);

        // One advance finishes both: the first switch's delay ends, then the queued one runs
        // straight through, bringing the game count to 2.
        rig.Wall.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(2, rig.Stats.CurrentGameCount);
        Assert.Equal([GameType.RedGreen, GameType.Platforms], rig.Switched);
        Assert.True(rig.Active("pl-301"));
        Assert.Equal(2, rig.Panels.Journal.Count(j => j == "close NextGameInfoPanel"));
    }

    [Fact]
    public void The_counter_takes_the_live_characters_at_countdown_zero_only()
    {
        var room = new RoomState();
        var stats = new StatsStub();
        var counter = new LastRoundPlayerCounter(stats, room.Container, room.Room);
        Assert.True(counter.Initialize().Done());
        // Added after Initialize, so the 2 expected below can only come from a count taken when
        // the countdown reaches zero.
        room.Characters.Add(RoomState.Character(1, 1));
        room.Characters.Add(RoomState.Character(2, 2));

        room.Room.Raise(new CountDownEvent { CountDownTimer = 1 });
        Assert.Equal(0, stats.LastRoundPlayersAmount);
        room.Room.Raise(new CountDownEvent { CountDownTimer = 0 });
        Assert.Equal(2, stats.LastRoundPlayersAmount);
        counter.Flush();
        Assert.Equal(0, room.Room.HandlerCount);
    }
}
