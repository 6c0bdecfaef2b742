/*
 * Runs the networked scene controller against scripted collaborators and checks what it reports,
 * opens, starts and sends. Each test sets its script first, then Load registers a small "Game"
 * scene whose installer binds this test's own fakes, and the host is stepped until an analytics
 * event or a heartbeat count can be checked. The fakes record their calls in lists and counters,
 * which is what the assertions read. Connection retries wait in real time, while heartbeats follow
 * the step times passed to the host.
 */
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.MatchView.MatchEnd;
using Code.MatchView.Scene;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Engine.Injection;
using Engine.Scenes;
using Game.Tests.Match;
using Talvex.Contract.Common.Logging;

namespace Game.Tests.MatchView;

/// <summary>
/// Plays back queued refresh results in order and counts the calls. Once the queue is empty it
/// answers with success, so a test only queues the failures that should come first.
/// </summary>
internal sealed class ScriptedRoutes : IRoutesContainer
{
    public Queue<RouteRefreshingResult> Results { get; } = new();
    public int Calls { get; private set; }
    public Task<RouteRefreshingResult> RefreshRoute()
    {
        Calls++;
        return Task.FromResult(Results.Count > 0 ? Results.Dequeue() : RouteRefreshingResult.ReceivedSuccessfully);
    }
}

/// <summary>
/// Stands in for both the room flow and the last round counter. The tests bind two separate
/// instances, so the calls of one are never mixed with those of the other.
/// </summary>
internal sealed class ScriptedFlow : IRoomFlowController, ILastRoundPlayerCounter
{
    /// <summary>
    /// Set to false before loading to make Initialize report a refused start; the call is still
    /// recorded.
    /// </summary>
    public bool Result { get; set; } = true;
    public List<string> Calls { get; } = [];
    public Task<bool> Initialize()
    {
        Calls.Add("init");
        return Task.FromResult(Result);
    }
    public void Flush() => Calls.Add("flush");
}

/// <summary>The networked scene controller over scripted routes, room and services; the real panels and heartbeat sender.</summary>
public class GameSceneControllerTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly ScriptedRoutes _routes = new();
    private readonly ScriptedFlow _flow = new();
    private readonly ScriptedFlow _counter = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly FixedRoomInfo _room = new();
    /// <summary>
    /// Starts disconnected, so a heartbeat can only follow once a test switches this on.
    /// </summary>
    private readonly FakeConnectionStatus _status = new() { IsConnectedToRoom = false };
    private readonly RecordingLogger _logger = new();
    private readonly LeftFlag _left = new();
    private RoomState? _state;
    private Scene _scene = null!;

    public void Dispose() => _rig.Dispose();

    private sealed class TestInstaller : IInstaller
    {
        /// <summary>
        /// The scene is registered with the installer's type rather than an instance, so the
        /// running test is handed over through this static. Load sets it before the scene is
        /// loaded, because InstallBindings reads it.
        /// </summary>
        public static GameSceneControllerTests Test = null!;

        public void InstallBindings(Bindings b)
        {
            var t = Test;
            b.Instance<IRoomApi>(t.RoomApi);
            b.Instance<ITalvexLogger>(t._logger);
            b.Instance<IRoomFlowController>(t._flow);
            b.Instance<ILastRoundPlayerCounter>(t._counter);
            b.Instance<IRepositoryContainer>(t.State.Container);
            b.Instance<IMyRoomInfoProvider>(t._room);
            b.Instance<Code.App.Services.Analytics.IAnalyticsService>(t._analytics);
            b.Instance<IRoutesContainer>(t._routes);
            b.Instance<IConnectionStatusProvider>(t._status);
            b.Instance<IDisconnectManager>(t._left);
            // From here on the bindings are the real ones: the panels, and the status refresher
            // and camera controller made from the game installer's own templates.
            PanelBindings.Install(b);
            b.FromTemplate<IConnectedStatusRefresher>(GameSceneInstaller.ConnectedStatusRefresherTemplate);
            b.FromTemplate<ICameraController>(GameSceneInstaller.CameraControllerTemplate);
        }
    }

    private FakeRoomApi RoomApi { get; } = new();
    /// <summary>
    /// Built on first use over the same RoomApi that the installer binds, so the repositories and
    /// the sent messages belong to one room.
    /// </summary>
    private RoomState State => _state ??= new RoomState(RoomApi);

    private void Load()
    {
        TestInstaller.Test = this;
        // Forces the room state into being before the scene starts loading.
        _ = State;
        _rig.Loop.Scenes.Register("Game", scene =>
        {
            var panels = PanelScreen.Create(scene.Loop);
            var disconnect = new GameObject(nameof(DisconnectPanel), panels);
            disconnect.AddComponent<DisconnectPanel>();
            // The panel starts inactive, which is why the tests look it up with the flag that
            // includes inactive objects.
            disconnect.SetActive(false);
            scene.CreateObject("SceneController").AddComponent<GameSceneController>();
            scene.CreateObject("SceneStarter").AddComponent<MatchSceneStarter>();
        }, typeof(TestInstaller));
        var loading = _rig.Loop.Scenes.LoadAsync("Game");
        // One step lets the load complete, so that reading Result below returns the scene instead
        // of blocking the thread that would have to step it.
        _rig.Host.Step();
        _scene = loading.Result;
    }

    /// <summary>
    /// Also checks that the event was sent exactly once: Assert.Single fails on none and on a
    /// second one.
    /// </summary>
    private (string Name, Dictionary<string, object> Parameters, bool Defaults) Matchmaking() =>
        Assert.Single(_analytics.Events, e => e.Name == GameSceneController.MatchmakingEvent);

    [Fact]
    public void Three_route_failures_open_the_disconnect_panel_after_two_waits_and_report_failed()
    {
        _routes.Results.Enqueue(RouteRefreshingResult.NoAvailableRoutes);
        _routes.Results.Enqueue(RouteRefreshingResult.ReceivingError);
        _routes.Results.Enqueue(RouteRefreshingResult.NoAvailableRoutes);
        var started = DateTime.UtcNow;
        Load();
        Assert.True(_rig.Host.StepUntil(() => _analytics.Events.Count > 0, TimeSpan.FromSeconds(10)));

        // Three attempts have two pauses between them, so 2 x 1000 ms; the limit of 1900 ms leaves
        // 100 ms for timer inaccuracy. The wall clock is used because the waits do not follow game
        // time.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(1900), "two waits of 1000 ms");
        Assert.Equal(3, _routes.Calls);
        var (_, parameters, defaults) = Matchmaking();
        Assert.Equal("Failed", parameters["result"]);
        Assert.Equal("unknown", parameters["room"]);
        Assert.True(defaults);
        Assert.True(_scene.FindComponent<DisconnectPanel>(true)!.IsOpened);
        // Without a route the room flow must not even be initialized.
        Assert.Empty(_flow.Calls);
        Assert.Equal(3, _logger.Lines.Count(l => l.StartsWith("Connect error: ") && l.Contains("[GameSceneController] ")));
    }

    [Theory]
    [InlineData(0, "create")]
    [InlineData(2, "join")]
    public void A_failure_then_a_connect_reports_success_with_the_wait_and_the_room_role(int myIndex, string role)
    {
        // The room role follows from the player's index: 0 is reported as "create" and 2 as
        // "join".
        _room.MyPlayerIndex = myIndex;
        // Only one failure is queued, so the second attempt finds the queue empty and succeeds.
        _routes.Results.Enqueue(RouteRefreshingResult.ReceivingError);
        Load();
        Assert.True(_rig.Host.StepUntil(() => _analytics.Events.Count > 0, TimeSpan.FromSeconds(10)));

        var (_, parameters, _) = Matchmaking();
        Assert.Equal("Success", parameters["result"]);
        Assert.Equal(role, parameters["room"]);
        // The single failed attempt costs one wait of 1000 ms, hence at least 1.
        Assert.True((int)parameters["wait_time"] >= 1);
        Assert.Equal(["init"], _flow.Calls);
        Assert.Equal(["init"], _counter.Calls);

        // Unloading the scene must flush the flow; the two steps let the unload take effect before
        // the call list is read.
        _rig.Loop.Scenes.UnloadAsync("Game");
        _rig.Host.Step(2);
        Assert.Equal(["init", "flush"], _flow.Calls);
    }

    [Fact]
    public void A_refused_service_start_reports_it_and_opens_nothing()
    {
        _flow.Result = false;
        Load();
        Assert.True(_rig.Host.StepUntil(() => _analytics.Events.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("Gameplay services initialization error", Matchmaking().Parameters["result"]);
        Assert.False(_scene.FindComponent<DisconnectPanel>(true)!.IsOpened);
        // The counter is initialized only after the flow has accepted, so a refusal leaves it
        // untouched.
        Assert.Empty(_counter.Calls);
    }

    [Fact]
    public void Heartbeats_go_at_most_once_a_second_of_game_time_and_none_before_connecting()
    {
        Load();
        // 120 frames of 1/60 s are two seconds, long enough for a heartbeat to show up if the
        // connection were ignored.
        _rig.Host.Step(120, 1f / 60f);
        Assert.DoesNotContain(RoomApi.Sent, e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent);

        _status.IsConnectedToRoom = true;
        // The first connected frame sends at once, without waiting out a full second.
        _rig.Host.Step(1, 1f / 60f);
        Assert.Single(RoomApi.Sent, e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent);
        // 58 more frames bring the time since the first heartbeat to 58/60 s, about 0.97 s, so
        // there is still just one.
        _rig.Host.Step(58, 1f / 60f);
        Assert.Single(RoomApi.Sent, e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent);
        // Three more frames make 61/60 s, just over a second, so the second heartbeat is due
        // within them.
        _rig.Host.Step(3, 1f / 60f);
        Assert.Equal(2, RoomApi.Sent.Count(e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent));

        _status.IsConnectedToRoom = false;
        _rig.Host.Step(120, 1f / 60f);
        Assert.Equal(2, RoomApi.Sent.Count(e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent));

        // Still connected, but our own disconnect has completed: silence.
        _status.IsConnectedToRoom = true;
        _left.HasLeft = true;
        _rig.Host.Step(180, 1f / 60f);
        Assert.Equal(2, RoomApi.Sent.Count(e => e is Plix.Shared.Data.RoomMessages.HeatBeatEvent));
    }

    /// <summary>
    /// A disconnect manager that does nothing but carry HasLeft, which the test flips by hand to
    /// act as a completed disconnect.
    /// </summary>
    private sealed class LeftFlag : IDisconnectManager
    {
        public bool HasLeft { get; set; }
        public Action? OnDisconnectedFromRoom { get; set; }
        public Task Disconnect(bool leave) => Task.CompletedTask;
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Flush()
        {
        }
    }
}
