/*
 * Plays matches between a headless client and a game server in the same process, and checks how
 * rounds and the match itself end. Build makes the rig with recording panels and analytics, and
 * StartAsync connects the client and waits for its own character. A test then acts as the server
 * through the MatchRoom it gets back and steps client frames until the panel journal, the
 * statistics or the analytics show the outcome. The nested installer and BuildScene supply the
 * scene, and the installer looks up objects that BuildScene created. Nothing on the client moves
 * unless the rig steps it, so each server action is followed by a wait.
 */
using Code.MatchView.Scene;
using System.Runtime.CompilerServices;
using Autofac;
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Analytics;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Hud;
using Code.Network;
using DevServer.Match;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;

namespace Game.Tests.Match;

/// <summary>Rounds, the win, the own death and lost rooms in a headless match scene against the local match over 127.0.0.1.</summary>
public sealed class MatchEndLoopbackTests : IDisposable
{
    /// <summary>
    /// Assigned inside Build, not by the constructor's tuple, hence the null!. Each Build replaces
    /// both, so the journal and the events belong to the current rig alone.
    /// </summary>
    private FakePanels _panels = null!;
    private RecordingAnalytics _analytics = null!;
    private MatchLoopbackRig _rig;
    private StatsStub _stats;

    public MatchEndLoopbackTests() => (_rig, _stats) = Build(quickLoss: false);

    /// <summary>
    /// Returns the rig and its statistics for the caller to store, but sets _panels and _analytics
    /// itself. They must exist before the rig, because the rig's constructor runs the binding
    /// callback below.
    /// </summary>
    private (MatchLoopbackRig, StatsStub) Build(bool quickLoss)
    {
        _panels = new FakePanels();
        _analytics = new RecordingAnalytics();
        var content = MatchContent.Default.With(MatchContent.Default.Settings with { MaxPlayers = 2, SwitchInMs = 50, NextGameInMs = 50 });
        var rig = new MatchLoopbackRig(content, seed: 5, b =>
        {
            // InstallScene finds this registration in the project and forwards the scene's panel
            // controller to it, so what the scene opens and closes lands in this journal.
            b.Instance<IPanelController>(_panels);
            b.Instance<IAnalyticsService>(_analytics);
            var probes = new FakeProbes();
            b.Instance<IPingProvider>(probes);
            b.Instance<IFpsProvider>(probes);
            b.Instance<IVibrationService>(new FakeVibration());
            b.Builder.RegisterInstance(new FakeBackend()).As<IEngineMetaPeerFactory>();
        }, quickLoss: quickLoss);
        // Set before any client connects. The tests give the switches, countdowns and round ends
        // themselves through the room.
        rig.Rooms.Mode = RoomMode.StartupOnly;
        // Must come before anything resolves from the scene: the rig's GameScene throws until a
        // scene is loaded. The Scene named here is the installer nested below, not the engine's
        // type.
        rig.Load(BuildScene, typeof(Scene));
        rig.Host.Loop.Application.IsFocused = true;
        return (rig, rig.Stats);
    }

    /// <summary>
    /// Reads the field at the end of the test, so it disposes the second rig when a test has
    /// swapped it. Such a test disposes the first one itself.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Starts the match and returns its only room once server and client agree on the client's
    /// character index. Without that wait Me could meet a null index, and a death or win could be
    /// sent before the client knows which character is its own.
    /// </summary>
    private async Task<MatchRoom> StartAsync()
    {
        Assert.True(await _rig.StartAsync(), string.Join(" | ", _rig.Logger.Lines));
        var room = Assert.Single(_rig.Rooms.All);
        StepUntil(() => room.CharacterOf(room.Clients[0]) is { } mine && _rig.Scene.Resolve<IMyRoomInfoProvider>().MyCharacterIndex == mine);
        return room;
    }

    /// <summary>
    /// The server's view of the client's character. Valid only after StartAsync, since Value throws
    /// while no character is assigned.
    /// </summary>
    private int Me(MatchRoom room) => room.CharacterOf(room.Clients[0])!.Value;

    /// <summary>
    /// A fresh copy of the event names in the order they were reported, taken at each read.
    /// </summary>
    private string[] Events => _analytics.Events.Select(e => e.Name).ToArray();

    [Fact]
    public async Task Lobby_two_rounds_and_the_win_end_in_the_win_panel_and_a_won_cycle()
    {
        var room = await StartAsync();
        // Before the first round the game count is 0 and the stored cycle id is the room's id in
        // its "D" text form.
        Assert.Equal((0, _rig.Scene.Resolve<IRoomApi>().RoomId!.Value.ToString("D")), (_stats.CurrentGameCount, _stats.StoredCycleId));
        Assert.Equal(room.Content.MapOf(GameType.Lobby).Name, _stats.CurrentMapName);

        // A round with no finish to reach: its end keeps whoever stood still.
        room.SwitchGame(GameType.LavaFloor);
        StepUntil(() => _stats.CurrentGameCount == 1 && _panels.Journal.Contains("close PlayerInputPanel"));
        room.CountDown(0);
        // Counts journal entries from the start of the match: the input panel was already opened
        // once before the switch closed it, so the countdown brings the count to 2.
        StepUntil(() => _panels.Journal.Count(j => j == "open PlayerInputPanel") == 2);
        room.EndRound(50);
        StepUntil(() => _panels.Journal.Contains("close EndGamePanel"));
        Assert.Equal(GameEndResult.NextRound, _stats.LastResult);

        room.SwitchGame(GameType.Platforms);
        // Waits for the round start as well as the count, so that the win ends a running round and
        // the second player_round_start is already reported.
        StepUntil(() => _stats.CurrentGameCount == 2 && _stats.RoundStarted);
        room.Win(Me(room));
        // The panel and the final event are separate effects, so both are awaited before the
        // assertions read either.
        StepUntil(() => _panels.Journal.Contains("open WinPanel") && Events.Contains("game_cycle_finish"));

        Assert.Equal(1, _stats.WinCycleCount);
        var finish = _analytics.Events.Last(e => e.Name == "game_cycle_finish");
        Assert.Equal("Win", finish.Parameters["result"]);
        // Compares the whole sequence, so a missing, repeated or misplaced event fails. The two
        // start and finish pairs are LavaFloor and Platforms; the lobby adds none.
        Assert.Equal(["game_cycle_start", "player_round_start", "player_round_finish", "player_round_start", "player_round_finish", "soft_currency", "game_cycle_finish"], Events);
        // The client has left the room by its own doing, and the next line checks that this was
        // not shown as a lost connection.
        Assert.True(_rig.Scene.Resolve<IDisconnectManager>().HasLeft);
        Assert.DoesNotContain("open alone DisconnectPanel", _panels.Journal);
    }

    [Fact]
    public async Task The_own_death_ends_in_the_defeat_panel_and_a_lost_cycle()
    {
        var room = await StartAsync();
        room.SwitchGame(GameType.RedGreen);
        StepUntil(() => _stats.RoundStarted);

        room.Eliminate(Me(room));

        // Journal entries are compared as whole strings: "open DefeatPanel" would not match "open
        // alone DefeatPanel".
        StepUntil(() => _panels.Journal.Contains("open alone DefeatPanel") && Events.Contains("game_cycle_finish"));
        Assert.Equal((GameEndResult.Lose, 10), (_stats.LastResult, _stats.LastRoundReward));
        Assert.Equal("Lose", _analytics.Events.Last().Parameters["result"]);
        Assert.DoesNotContain("open alone DisconnectPanel", _panels.Journal);
    }

    [Fact]
    public async Task A_dropped_server_opens_one_disconnect_panel_and_closes_the_round()
    {
        // This one waits for the loss: a rig whose sockets give a silent server up after a second.
        _rig.Dispose();
        (_rig, _stats) = Build(quickLoss: true);
        // Uses the rig just built, so the room comes from the server with the short silence limit.
        var room = await StartAsync();
        room.SwitchGame(GameType.RedGreen);
        StepUntil(() => _stats.RoundStarted);

        // The game server stops answering anything (the transport too), as a dropped server does.
        _rig.Server.GoSilent();

        StepUntil(() => _panels.Journal.Contains("open alone DisconnectPanel") && Events.Contains("game_cycle_finish"));
        // Steps on after the first panel, to give a second one the chance to appear before Single
        // counts them.
        _rig.Host.Step(20);
        Assert.Single(_panels.Journal, j => j == "open alone DisconnectPanel");
        Assert.Equal(GameFinishReason.Disconnected, _stats.LastRoundFinishReason);
        Assert.False(_stats.RoundStarted);
    }

    /// <summary>
    /// The ways the connection goes: the client disconnects itself, the server closes the client,
    /// or the client's peer factory is destroyed.
    /// </summary>
    public enum Ending { Leave, ServerDropsUs, Quit }

    /// <summary>
    /// A busy match (something sent every frame, as walking does) ends: whatever was still on its way when the
    /// connection went is dropped quietly, never put on a connection that is gone.
    /// </summary>
    [Theory]
    [InlineData(Ending.Leave)]
    [InlineData(Ending.ServerDropsUs)]
    [InlineData(Ending.Quit)]
    public async Task However_a_busy_match_ends_nothing_is_sent_on_a_missing_connection(Ending ending)
    {
        var room = await StartAsync();
        room.SwitchGame(GameType.RedGreen);
        StepUntil(() => _stats.RoundStarted);
        var api = _rig.Scene.Resolve<IRoomApi>();
        var status = _rig.Scene.Resolve<IConnectionStatusProvider>();
        var beat = new Plix.Shared.Data.RoomMessages.HeatBeatEvent();
        // Sends one event while connected and returns true once the connection is gone. It can
        // therefore serve as a StepUntil condition that keeps sending right up to the loss.
        bool Busy()
        {
            if (status.IsConnectedToRoom)
                api.SendEvent(beat);
            return !status.IsConnectedToRoom;
        }

        for (var frame = 0; frame < 10; frame++)
        {
            Busy();
            _rig.Host.Step();
        }

        // One more send with no step after it, so that an event may still be waiting when the
        // ending begins.
        Busy();
        switch (ending)
        {
            case Ending.Leave:
                // OnMainThread steps the loop until the disconnect has finished, and the await
                // rethrows its failure.
                await _rig.OnMainThread(() => _rig.Scene.Resolve<IDisconnectManager>().Disconnect(true));
                break;
            case Ending.ServerDropsUs:
                room.CloseClient(room.Clients.Single());
                // The client learns of the close only through later steps, and sending goes on
                // until its status changes.
                StepUntil(Busy);
                break;
            case Ending.Quit:
                // The rig's Dispose makes this same call at the end of the test, so Destroy has to
                // bear a second call.
                _rig.Host.Loop.Injection.Project.Resolve<IEngineClientPeerFactory>().Destroy();
                break;
        }

        // Holds the window open: the flush runs every 20 ms on its own real-time timer, so a few of its ticks pass,
        // where a send on the missing connection would be logged.
        await Task.Delay(120);
        _rig.Host.Step(5);
        // Rests on the exact wording of the client's log line; change the two together.
        Assert.DoesNotContain(_rig.Logger.Lines, l => l.Contains("Server peer is null"));
    }

    [Fact]
    public async Task Scripted_odd_switches_a_repeated_countdown_and_a_switch_during_a_switch()
    {
        var room = await StartAsync();
        var game = room.Content.GameOf(GameType.RedGreen);
        var map = room.Content.MapOf(GameType.RedGreen);

        // An id the content does not know is logged and not counted: of the three switches in this
        // test only the last two count, which gives the 2 awaited below.
        room.SwitchGame(4242, map.Id, 0);
        StepUntil(() => _rig.Logger.Lines.Contains("[GameSwitcher] Unknown game parameters 4242"));
        // The negative delay is taken as 0 ms and logged. The next switch is sent without a step
        // between, and its game must be the one that stays.
        room.SwitchGame(game.Id, map.Id, -1);
        room.SwitchGame(room.Content.GameOf(GameType.Platforms).Id, room.Content.MapOf(GameType.Platforms).Id, 300);
        StepUntil(() => _stats.CurrentGameCount == 2);
        Assert.Contains("[GameSwitcher] Delay -1 ms out of range, using 0 ms", _rig.Logger.Lines);
        Assert.Equal(room.Content.GameOf(GameType.Platforms).Id, _stats.CurrentGameParametersId);

        room.CountDown(0);
        room.CountDown(0);
        // One countdown brings the count to 2 in the first test, so 3 shows that the repeated one
        // was handled too.
        StepUntil(() => _panels.Journal.Count(j => j == "open PlayerInputPanel") == 3);
        var mine = _rig.Scene.Resolve<ICharacterManager>().TryGetCharacterByIndex(Me(room), out var character) ? character : null;
        // The repeated countdown must leave the own character's movement switched on.
        Assert.Contains(CharacterComponentType.PlayerInputMovement, ((Character)mine!).ActiveComponents);
    }

    [Fact]
    public async Task The_win_and_the_own_death_in_one_datagram_leave_the_win_panel()
    {
        var room = await StartAsync();
        room.SwitchGame(GameType.RedGreen);
        StepUntil(() => _stats.RoundStarted);
        var me = Me(room);

        // Win first, then the death of the same character, handed over in one call. Alone, the
        // death would lead to the defeat panel.
        room.Send(room.Clients[0],
            new Plix.Shared.Data.RoomMessages.GameEndedEvent { WinnerCharacterIndex = me, CurrentReward = 100, AllGamesEnded = true },
            new Plix.Shared.Data.RoomMessages.UpdateDeadCharacterEvent
            {
                Updates = [new Plix.Shared.Data.Replication.DeadCharacterUpdate { WasInserted = true, DeadCharacterIndex = me }],
            });

        StepUntil(() => _panels.Journal.Contains("open WinPanel") && Events.Contains("game_cycle_finish"));
        _rig.Host.Step(10);
        Assert.DoesNotContain("open alone DefeatPanel", _panels.Journal);
        Assert.Equal(GameEndResult.Win, _stats.LastResult);
        // The death that follows the win must not count a second cycle.
        Assert.Equal(1, _stats.CycleCount);
    }

    /// <summary>
    /// Captures the condition's text here and passes it on; otherwise a timeout would name this
    /// method's parameter instead of the test's own expression.
    /// </summary>
    private void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") => _rig.StepUntil(condition, what);

    /// <summary>
    /// Creates what the installer later looks up: the DisconnectManager taken from the hierarchy,
    /// and the GamesHolder with one inactive location object for each arena FromContent asks for.
    /// </summary>
    private static void BuildScene(Engine.Scenes.Scene scene)
    {
        MatchLoopbackRig.Characters(scene, go =>
        {
            go.AddComponent<Character>();
            go.AddComponent<Code.MatchView.Characters.Movement.PlayerInputMovement>();
            new GameObject("CameraTarget", go);
        });
        scene.CreateObject("Disconnect").AddComponent<DisconnectManager>();
        var arenas = scene.CreateObject("Arenas");
        var modes = GameMode.FromContent(MatchContent.Default.Games.Games, MatchContent.Default.Arenas, a =>
        {
            var location = new GameObject(a.Name, arenas);
            location.SetActive(false);
            return location;
        });
        scene.CreateObject("Games").AddComponent<GamesHolder>().Games = modes;
    }

    /// <summary>Holds the arena list the switcher is given.</summary>
    private sealed class GamesHolder : Component
    {
        /// <summary>
        /// Must be filled before the switcher is first resolved, because the installer passes this
        /// very list to its constructor.
        /// </summary>
        public List<GameMode> Games = [];
    }

    /// <summary>The match scene: the network client's room part, both parts of the match flow, stand-ins for the views.</summary>
    private sealed class Scene : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            var b = bindings.Builder;
            // Comes first because Autofac uses the last registration of a service by default:
            // where the lines below register the same service, theirs is used.
            MatchLoopbackRig.InstallScene(bindings);
            bindings.Single<ICharacterOnPlatformProvider, CharacterOnPlatformProvider>();
            bindings.Single<IDeathEventProvider, DeathEventProvider>();
            bindings.Single<IHealthManager, HealthManager>();
            bindings.Single<ICharacterDeathManager, CharacterDeathManager>();
            bindings.Single<IEndGameManager, EndGameManager>();
            bindings.Single<ILastRoundPlayerCounter, LastRoundPlayerCounter>();
            bindings.Instance<IGameModesPanelDataProvider>(new FakeHud());
            bindings.FromHierarchy<IDisconnectManager>();
            // The callback runs when the switcher is first resolved, not while bindings are
            // installed, so the holder is searched for at that point. SingleInstance keeps one
            // switcher for the scene.
            b.Register(c => new GameSwitcher(bindings.Scene!.FindComponent<GamesHolder>(true)!.Games, c.Resolve<IRoomApi>(),
                c.Resolve<IMatchRequestSender>(), c.Resolve<IMyRoomInfoProvider>(), c.Resolve<ITalvexLogger>(), new MatchScreenPanels(c.Resolve<IPanelController>()),
                c.Resolve<IStorageContainer>(), c.Resolve<IAnalyticsService>(), c.Resolve<IGameStatsProvider>(), c.Resolve<IRoundAnalytics>(),
                c.Resolve<IPingProvider>(), c.Resolve<IFpsProvider>(), c.Resolve<ICharacterManager>(), c.Resolve<IInputProvider>(),
                c.Resolve<ITime>(), c.Resolve<TimeProvider>())).As<IGameSwitcher>().SingleInstance();
        }
    }
}
