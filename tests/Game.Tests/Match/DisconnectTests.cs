/*
 * Checks what the disconnect manager does when the room connection goes away: which panel opens,
 * which finish reason is stored and which analytics events are sent. The constructor binds the
 * fakes, creates the manager as a component on the main thread and initializes it. Each test then
 * reports a loss through OnDisconnected or leaves through Disconnect, and steps the host so that
 * the queued work runs. The results are read from the fakes, which the installer shares with the
 * test.
 */
using Code.MatchView.Scene;
using Code.App.Services.Analytics;
using Code.App.Services;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Code.Network;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.DTO.Responses;

namespace Game.Tests.Match;

public sealed class DisconnectTests : IDisposable
{
    private readonly Rig _rig = new();
    /// <summary>
    /// Shared by the room fake and the manager: the room clears the connected flag and invokes the
    /// callback on this object.
    /// </summary>
    private readonly FakeConnectionStatus _status = new();
    private readonly DisconnectingRoom _room;
    private readonly FakePanels _panels = new();
    /// <summary>
    /// Map id 201 and name rg are what the finish event later joins into 201_rg.
    /// </summary>
    private readonly StatsStub _stats = new() { StoredCycleId = "c9", CurrentGameCount = 2, CurrentMapId = 201, CurrentMapName = "rg" };
    private readonly RecordingAnalytics _analytics = new();
    private readonly FakeBackend _backend = new();
    private readonly Upload _upload = new();
    private readonly DisconnectManager _manager;

    /// <summary>
    /// Counts stops and ignores everything else, so a test can tell that leaving stopped the upload
    /// exactly once.
    /// </summary>
    private sealed class Upload : ICharacterUpdateManager
    {
        public int Stops { get; private set; }
        public void Start(int workIntervalMs, Action<Talvex.Serialization.Messages.Udp.EventBase> sendAction) { }
        public void Stop() => Stops++;
        public void UpdateCharacterPosition(int characterIndex, float positionX, float positionY, float positionZ, int rotationX, int rotationY,
            byte? platformIndex, bool forceSync) { }
        public void UpdateCharacterState(int characterIndex, ControlledCharacterState state) { }
    }

    /// <summary>
    /// Takes the test instance so that the manager gets the very objects the assertions look at.
    /// </summary>
    private sealed class Installer(DisconnectTests t) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Instance<IRoomApi>(t._room);
            b.Instance<IPanelController>(t._panels);
            // Wraps the same panels as the binding above, so openings through either service land
            // in one journal.
            b.Instance<IMatchScreens>(new MatchScreenPanels(t._panels));
            b.Instance<IGameStatsProvider>(t._stats);
            b.Instance<IAnalyticsService>(t._analytics);
            b.Instance<IConnectionStatusProvider>(t._status);
            b.Instance<IEngineMetaPeerFactory>(t._backend);
            b.Instance<ICharacterUpdateManager>(t._upload);
        }
    }

    public DisconnectTests()
    {
        // Needs _status, so it cannot be a field initializer, and it must exist before the
        // installer runs and reads the field.
        _room = new DisconnectingRoom(_status);
        _rig.Loop.Injection.Install(new Installer(this));
        _manager = _rig.OnMain(() => _rig.Loop.CreateObject("disconnect").AddComponent<DisconnectManager>());
        Assert.True(_manager.Initialize().Done());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Built anew on each read, so it reflects the events sent up to that moment.
    /// </summary>
    private string[] Events => _analytics.Events.Select(e => e.Name).ToArray();

    /// <summary>
    /// Application focus at the time of the loss decides the reason: focused gives Disconnected,
    /// unfocused gives FoldToBackground.
    /// </summary>
    [Theory]
    [InlineData(true, GameFinishReason.Disconnected)]
    [InlineData(false, GameFinishReason.FoldToBackground)]
    public void A_lost_connection_called_back_twice_from_another_thread_opens_one_panel_and_closes_the_round(bool focused, GameFinishReason reason)
    {
        _rig.Loop.Application.IsFocused = focused;
        _stats.RoundStarted = true;
        // Join returns before the first host step, so both callbacks are already in when the
        // manager gets to handle them. That is the case in which a duplicate could open a second
        // panel.
        var loss = new Thread(() => { _manager.OnDisconnected(); _manager.OnDisconnected(); });
        loss.Start();
        loss.Join();

        _rig.Host.Step();
        _rig.Host.Step();

        Assert.Equal(["open alone DisconnectPanel"], _panels.Journal);
        Assert.Equal(reason, _stats.LastRoundFinishReason);
        Assert.Equal(["player_round_finish", "game_cycle_finish"], Events);
        // Keys are compared in order and in full. Reward, ping and frame rate, which a normally
        // finished round also reports, are absent here.
        Assert.Equal(
            ["cycle_id", "round_name", "round_number", "players_amount", "map", "round_timer", "duration", "result", "finish_reason"],
            _analytics.Events[0].Parameters.Keys);
        Assert.Equal(("201_rg", reason.ToString()), (_analytics.Events[0].Parameters["map"], _analytics.Events[0].Parameters["finish_reason"]));
        // The backend fake answers with zero-based place 4 and score 900; the place is reported
        // counting from one, hence 5.
        Assert.Equal((5, 900L), (_analytics.Events[1].Parameters["leaderboard_placement"], _analytics.Events[1].Parameters["leaderboard_points"]));
        Assert.False(_stats.RoundStarted);
    }

    /// <summary>
    /// Here the second callback arrives after the first was handled, unlike the test above where
    /// both arrive together. RoundStarted is not set, so there is no round to close.
    /// </summary>
    [Fact]
    public void A_loss_outside_a_round_sends_nothing_and_a_later_callback_opens_no_second_panel()
    {
        _manager.OnDisconnected();
        _rig.Host.Step();
        _manager.OnDisconnected();
        _rig.Host.Step();

        Assert.Empty(_analytics.Events);
        Assert.Equal(["open alone DisconnectPanel"], _panels.Journal);
    }

    [Fact]
    public void A_failed_rating_reads_minus_one()
    {
        // A failed rating request does not hold back the cycle event; place and points are both
        // sent as -1.
        _backend.Answer = () => new GetMyRatingResponse { ResultCode = Talvex.Serialization.Messages.ResultCode.SendRequestError };
        _stats.RoundStarted = true;
        _manager.OnDisconnected();
        _rig.Host.Step();

        Assert.Equal((-1, -1L), (_analytics.Events[1].Parameters["leaderboard_placement"], _analytics.Events[1].Parameters["leaderboard_points"]));
    }

    [Fact]
    public void Leaving_records_leave_closes_the_round_without_the_panel_and_stops_the_upload()
    {
        _stats.RoundStarted = true;
        // The room fake invokes the loss callback inside its own Disconnect, so the manager hears
        // of a loss while it is leaving. The reason must stay Leave and no panel may open.
        var leaving = _rig.OnMain(() => _manager.Disconnect(true));
        _rig.Host.Step();
        _rig.Host.Step();

        Assert.True(leaving.IsCompletedSuccessfully);
        Assert.Equal(1, _room.Disconnects);
        Assert.Equal(GameFinishReason.Leave, _stats.LastRoundFinishReason);
        Assert.Empty(_panels.Journal);
        Assert.Equal(["player_round_finish", "game_cycle_finish"], Events);
        Assert.True(_manager.HasLeft);
        Assert.Equal(1, _upload.Stops);
        // A callback that comes late, after leaving has finished, must stay silent as well.
        _manager.OnDisconnected();
        _rig.Host.Step();
        Assert.Empty(_panels.Journal);
    }

    /// <summary>
    /// Passing false leaves RoundStarted set and sends no events, so the code that ends the game
    /// can still book the round itself.
    /// </summary>
    [Fact]
    public void A_disconnect_before_a_booking_leaves_the_round_to_it_and_a_room_not_connected_completes_at_once()
    {
        _stats.RoundStarted = true;
        var own = _rig.OnMain(() => _manager.Disconnect(false));
        _rig.Host.Step();
        Assert.True(own.IsCompletedSuccessfully);
        Assert.Empty(_analytics.Events);
        Assert.True(_stats.RoundStarted);

        // The first call cleared the connected flag. This one completes without a host step and
        // does not reach the room again, so the count stays at 1.
        var again = _rig.OnMain(() => _manager.Disconnect(false));
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(1, _room.Disconnects);
    }

    [Fact]
    public void A_room_lost_before_the_manager_listened_counts_as_a_loss()
    {
        var late = _rig.OnMain(() => _rig.Loop.CreateObject("late").AddComponent<DisconnectManager>());
        // The flag is cleared without invoking the callback, so the late manager can learn of the
        // loss just by checking the status in Initialize.
        _status.IsConnectedToRoom = false;
        Assert.True(late.Initialize().Done());
        _rig.Host.Step();

        Assert.Equal(["open alone DisconnectPanel"], _panels.Journal);
    }
}
