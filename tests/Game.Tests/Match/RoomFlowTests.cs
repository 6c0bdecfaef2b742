using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Hud;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

public sealed class RoomFlowTests
{
    /// <summary>
    /// The position is both the expected start and flush order and the index of the service in
    /// FlowRig.Services. The text is compared verbatim with the controller's failure log lines,
    /// brackets included.
    /// </summary>
    private static readonly string[] Tags =
    [
        "[PlayerManager]", "[DamageManager]", "[DeathProvider]", "[HealthManager]", "[UpdateReceiver]",
        "[RemoteFxManager]", "[GameSwitcher]", "[CharacterManager]", "Character death manager]", "[SpawnManager]",
        "[End Game manager]", "[Disconnect manager]", "Game mode data provider]",
    ];

    [Fact]
    public async Task Start_gets_the_time_starts_the_upload_then_the_thirteen_services_in_order_and_sends_ready()
    {
        var flow = new FlowRig();

        Assert.True(await flow.Controller.Initialize());

        // The time comes first, because the upload and the services may only run once the server
        // clock is known. "ready" must be last, after the thirteenth service has succeeded.
        Assert.Equal(["time 4321", "upload 50", .. Tags.Select(t => "init " + t), "ready"], flow.Journal);
        Assert.IsType<GetGameServerTimeRequest>(Assert.Single(flow.Room.Requests));
        Assert.Empty(flow.Logger.Lines);
    }

    /// <summary>
    /// Indices into Tags and FlowRig.Services, one case per service. A service added to Tags needs
    /// its index here too.
    /// </summary>
    public static TheoryData<int> FailingService => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [MemberData(nameof(FailingService))]
    public async Task A_failing_service_ends_the_start_with_its_tag_and_the_flush_still_reaches_all_thirteen(int failing)
    {
        var flow = new FlowRig();
        flow.Services[failing].Result = false;

        Assert.False(await flow.Controller.Initialize());

        Assert.Equal(Tags.Take(failing + 1).Select(t => "init " + t), flow.Journal.Where(j => j.StartsWith("init ")));
        Assert.DoesNotContain("ready", flow.Journal);
        Assert.Equal(["Service initialization fail: " + Tags[failing]], flow.Logger.Lines);
        // Drops the start entries so that the next comparison sees the flush alone. Services
        // behind the failing one were not initialized, yet they are expected to be flushed as
        // well.
        flow.Journal.Clear();
        flow.Controller.Flush();
        Assert.Equal(["stop", .. Tags.Select(t => "flush " + t)], flow.Journal);
    }

    [Fact]
    public async Task A_refused_time_starts_nothing_logs_both_lines_and_leaves_the_upload_off()
    {
        var flow = new FlowRig();
        // Replaces the answer of 4321 that the rig's constructor has set up, so it has to come
        // after the rig is built.
        flow.Room.Refuse<GetGameServerTimeResponse>("no clock");

        Assert.False(await flow.Controller.Initialize());

        Assert.Empty(flow.Journal);
        // Two lines from two levels: the refused request reports its own reason, then the start
        // reports that it has no time to work with.
        Assert.Equal(["GetGameServerTimeResponse error: no clock", "Service initialization fail: Server time is null!"], flow.Logger.Lines);
    }

    [Fact]
    public async Task A_throwing_service_is_logged_as_a_failed_start_without_ready()
    {
        var flow = new FlowRig();
        flow.Services[3].Throw = new InvalidOperationException("boom");

        Assert.False(await flow.Controller.Initialize());

        // For an exception the log carries its message instead of the service's tag, unlike a
        // service that returns false.
        Assert.Equal(["Service initialization fail: boom"], flow.Logger.Lines);
        Assert.DoesNotContain("ready", flow.Journal);
        // Index 3 throws and [UpdateReceiver] is index 4, so this shows that the start stopped
        // right there.
        Assert.DoesNotContain("init [UpdateReceiver]", flow.Journal);
    }

    [Fact]
    public async Task Outside_the_room_the_start_is_refused_before_anything_is_asked()
    {
        var flow = new FlowRig();
        flow.Status.IsConnectedToRoom = false;

        Assert.False(await flow.Controller.Initialize());

        Assert.Equal(["Can not Initialize - not in room"], flow.Logger.Lines);
        // The time request is the first thing a start sends, so an empty list proves that the
        // connection check runs before it.
        Assert.Empty(flow.Room.Requests);
    }

    [Fact]
    public void A_throwing_flush_step_is_logged_and_the_rest_still_flush()
    {
        var flow = new FlowRig();
        flow.Services[0].ThrowOnFlush = true;
        flow.Updates.ThrowOnStop = true;

        flow.Controller.Flush();

        Assert.Equal(Tags.Skip(1).Select(t => "flush " + t), flow.Journal);
        // The order of the lines shows that the upload is stopped before the first service is
        // flushed.
        Assert.Equal(["Service flush fail: [CharacterUpdateManager] stop failed", "Service flush fail: [PlayerManager] flush failed"], flow.Logger.Lines);
    }

    [Fact]
    public void Server_time_is_the_stamp_plus_the_monotonic_time_since_minus_the_render_delay()
    {
        var clock = new FakeTimeProvider();
        var parameters = new FakeParameters { Values = { ["RenderDelayMs"] = 100 } };
        var time = new ServerTimeManager(parameters, clock);
        time.Initialize(5000);

        clock.Advance(TimeSpan.FromMilliseconds(2000));
        // 5000 stamp + 2000 elapsed - 100 delay = 6900.
        Assert.Equal(6900f, time.GetServerTimeWithRenderDelay());

        // Late in a long match the sum stays exact to the float's grid: it is rounded once.
        time.Initialize(3_600_000.5f);
        // A tick is 100 ns, so 2,500 ticks are 0.25 ms. Floats near 3.6 million are 0.25 apart, so
        // 3,600,000.75 is representable, and rounding an intermediate value could miss it. The
        // second Initialize restarts the elapsed time, so the 2000 ms from above no longer count.
        clock.Advance(TimeSpan.FromTicks(2_500));
        // Changed after construction and after Initialize, and still expected to take effect: the
        // delay is read when the time is asked for.
        parameters.Values["RenderDelayMs"] = 0;
        Assert.Equal((float)(3_600_000.5 + 0.25), time.GetServerTimeWithRenderDelay());
    }

    [Fact]
    public void Input_reset_zeroes_axes_and_flags_but_keeps_the_callbacks()
    {
        var attacks = 0;
        var input = new InputProvider { MovementAxes = new(1, 0), LookAxes = new(0, 1), Jump = true, Sprint = true };
        input.Attack += () => attacks++;
        input.Dance += () => attacks += 10;

        input.Reset();
        input.Attack?.Invoke();
        input.Dance?.Invoke();

        Assert.Equal((default, default, false, false), (input.MovementAxes, input.LookAxes, input.Jump, input.Sprint));
        // 1 from Attack plus 10 from Dance: each callback survived the reset and ran exactly once.
        Assert.Equal(11, attacks);
    }

    private sealed class FlowRig
    {
        /// <summary>
        /// The property initializers run before this body, so Journal, Room, Status and Logger
        /// already exist here. Services must be built before Spawn, which wraps one of them.
        /// </summary>
        public FlowRig()
        {
            Room.Answer(_ => new GetGameServerTimeResponse { ServerTimeMs = 4321 });
            Services = Tags.Select(t => new JournalService(t, Journal)).ToArray();
            Updates = new JournalUpload(Journal);
            var s = Services;
            Spawn = new JournalSpawn(s[9], Journal);
            // The constructor's parameter order differs from the start order. The index ties each
            // argument to its tag, so a wrong index here shows up as a wrong sequence in the
            // journal.
            Controller = new RoomFlowController(Room, new FixedRoomInfo(), Status, Logger, new MatchRequestSender(Room),
                Spawn, new JournalTime(Journal), s[1], s[2], s[3], s[4], s[5], s[6], s[10], s[11], s[8], s[12], s[7], s[0], Updates);
        }

        public List<string> Journal { get; } = [];
        public FakeRoomApi Room { get; } = new();
        public FakeConnectionStatus Status { get; } = new();
        public RecordingLogger Logger { get; } = new();
        public JournalService[] Services { get; }
        public JournalUpload Updates { get; }
        public JournalSpawn Spawn { get; }
        public RoomFlowController Controller { get; }
    }

    internal class JournalService(string tag, List<string> journal) : MatchServiceStandIn, IDamageManager, IUpdatesReceiver,
        IRemoteFxManager, ICharacterManager, IPlayerManager
    {
        public bool Result { get; set; } = true;
        public Exception? Throw { get; set; }
        public bool ThrowOnFlush { get; set; }

        public override async Task<bool> Initialize()
        {
            journal.Add("init " + tag);
            // Makes the method return an unfinished task, so a controller that did not await each
            // service would start the next one too early. Result and Throw are read only after
            // this point.
            await Task.Yield();
            if (Throw is not null)
                throw Throw;
            return Result;
        }

        public override void Flush()
        {
            // Throws before the journal entry is written, so a failed flush is recognized by its
            // absence.
            if (ThrowOnFlush)
                throw new InvalidOperationException("flush failed");
            journal.Add("flush " + tag);
        }

        /// <summary>
        /// Start and flush have no need of the roster lookups, so these throw instead of giving an
        /// invented answer.
        /// </summary>
        bool ICharacterManager.TryGetCharacterByIndex(int characterIndex, out Code.Match.Roster.ICharacter character) => throw new NotSupportedException();
        bool ICharacterManager.TryGetPlayerIndexByCharacterIndex(int characterIndex, out int playerIndex) => throw new NotSupportedException();
        void ICharacterManager.OnCharacterSpawned(Code.Match.Roster.ICharacter character) { }
        void ICharacterManager.OnCharacterDied(int characterIndex) { }
        /// <summary>
        /// Subscribers are accepted and dropped, because nothing in these tests raises the events.
        /// </summary>
        event Action<Plix.Shared.Data.Replication.PlayerDataLight>? IPlayerManager.PlayerConnectedEvent { add { } remove { } }
        event Action<Plix.Shared.Data.Replication.PlayerDataLight>? IPlayerManager.PlayerDisconnectedEvent { add { } remove { } }
        Task<Plix.Shared.Data.Replication.PlayerDataLight?> IPlayerManager.TryGetPlayer(int playerIndex) => Task.FromResult<Plix.Shared.Data.Replication.PlayerDataLight?>(null);
    }

    /// <summary>
    /// Passes start and flush on to the service with the [SpawnManager] tag, and adds the "ready"
    /// entry to the same journal, which places it relative to the thirteen starts.
    /// </summary>
    internal sealed class JournalSpawn(JournalService inner, List<string> journal) : ISpawnManager
    {
        public Task<bool> Initialize() => inner.Initialize();
        public void Flush() => inner.Flush();
        public void ReadyToSpawn() => journal.Add("ready");
        public void SpawnMe(int characterIndex, int characterId, float positionX, float positionY, float positionZ, int rotationY) { }
    }

    internal sealed class JournalTime(List<string> journal) : IServerTimeManager
    {
        public void Initialize(float firstTimeStamp) => journal.Add($"time {firstTimeStamp}");
        public float GetServerTimeWithRenderDelay() => 0;
    }

    internal sealed class JournalUpload(List<string> journal) : ICharacterUpdateManager
    {
        public bool ThrowOnStop { get; set; }
        /// <summary>
        /// Records the interval only. The send action is not kept, so no upload ever happens.
        /// </summary>
        public void Start(int workIntervalMs, Action<EventBase> sendAction) => journal.Add($"upload {workIntervalMs}");

        public void Stop()
        {
            if (ThrowOnStop)
                throw new InvalidOperationException("stop failed");
            journal.Add("stop");
        }

        public void UpdateCharacterPosition(int characterIndex, float positionX, float positionY, float positionZ, int rotationX, int rotationY, byte? platformIndex, bool forceSync) { }
        public void UpdateCharacterState(int characterIndex, ControlledCharacterState state) { }
    }
}
