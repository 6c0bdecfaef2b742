/*
 * Checks that CharacterUpdateManager turns positions fed every frame into few network events: a
 * record goes out at a scheduler tick only if it is new, changed enough or forced. Most tests call
 * Feed, then Ticked, which runs one tick by hand and returns the transforms sent in it, so no real
 * time is involved. The sent events stay in a shared list until the next Ticked, for tests that
 * look at event types and order. Two later tests swap in the real scheduler and the real message
 * dispatcher, to look for torn records and for allocations.
 */
using Code.Match.Sync;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

public sealed class CharacterUpdateManagerTests
{
    private readonly SteppedScheduler _scheduler = new();
    private readonly FakeConnectionStatus _status = new();
    private readonly List<EventBase> _sent = [];
    private readonly CharacterUpdateManager _upload;

    public CharacterUpdateManagerTests()
    {
        _upload = new CharacterUpdateManager(_scheduler, new RecordingLogger(), _status);
        _upload.Start(50, _sent.Add);
    }

    /// <summary>
    /// Clears before the tick, so the result holds that tick's transforms alone. Events of other
    /// types are left out of the result but can still be read from _sent.
    /// </summary>
    private List<TransformData> Ticked()
    {
        _sent.Clear();
        _scheduler.Tick();
        return [.. _sent.OfType<TransformSyncEvent>().SelectMany(e => e.Transforms)];
    }

    /// <summary>
    /// The defaults describe a character standing still, so a test names only the value it changes
    /// and a bare repeat counts as no change.
    /// </summary>
    private void Feed(float x = 1, float y = 2, float z = 3, int pitch = 10, int yaw = 90, byte? platform = null, bool force = false) =>
        _upload.UpdateCharacterPosition(5, x, y, z, pitch, yaw, platform, force);

    [Fact]
    public void The_first_record_always_goes_at_the_next_tick_and_a_standing_character_sends_nothing_after()
    {
        // The 50 is the interval that the constructor passed to Start.
        Assert.Equal((0L, 50L, true), _scheduler.LastSchedule);
        Feed(platform: 2);

        var sample = Assert.Single(Ticked());
        Assert.Equal((5, (byte?)2, 1f, 2f, 3f, 10, 90), (sample.CharacterIndex, sample.PlatformIndex, sample.Position!.X, sample.Position.Y, sample.Position.Z, sample.RotationXEuler, sample.RotationYEuler));
        Assert.Equal(0f, Assert.IsType<TransformSyncEvent>(Assert.Single(_sent)).ServerTime);
        Feed(platform: 2);
        Assert.Empty(Ticked());
    }

    /// <summary>
    /// The cases sit on both sides of a tolerance of 0.001 for positions, where exactly 0.001 is
    /// not yet a change. Angles are whole degrees and count from one degree on. Each delegate
    /// receives the test instance because static data can't reach Feed by itself.
    /// </summary>
    public static TheoryData<string, Action<CharacterUpdateManagerTests>, bool> Changes => new()
    {
        { "x by 0.0005", t => t.Feed(x: 1.0005f), false },
        { "z by exactly the tolerance from 0", t => t.Feed(z: 0.001f), false },
        { "y by 0.002", t => t.Feed(y: 2.002f), true },
        { "yaw by one degree", t => t.Feed(yaw: 91), true },
        { "pitch by one degree", t => t.Feed(pitch: 11), true },
        { "platform none to 3", t => t.Feed(platform: 3), true },
        { "forced without a change", t => t.Feed(force: true), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_sent_only_past_the_thresholds(string change, Action<CharacterUpdateManagerTests> feed, bool sent)
    {
        // The z case starts from 0 because 0.001f - 0 is exactly the tolerance, while 3.001f - 3
        // would be rounded. The choice hangs on the label, so a renamed case must keep its first
        // letter.
        Feed(z: change.StartsWith("z") ? 0 : 3);
        Ticked();

        feed(this);

        Assert.Equal(sent, Ticked().Count == 1);
    }

    [Fact]
    public void Platform_three_to_three_is_no_change_and_slow_drift_counts_from_the_last_accepted_value()
    {
        Feed(platform: 3);
        Ticked();
        Feed(platform: 3);
        Assert.Empty(Ticked());

        // Each feed moves x by 0.0008, below the tolerance. The second is sent because it is
        // compared with the accepted 1 and not with the refused 1.0008, which makes 0.0016.
        // Compared with the last fed value, a slow walk would never be sent.
        Feed(x: 1.0008f, platform: 3);
        Feed(x: 1.0016f, platform: 3);
        Assert.Equal(1.0016f, Assert.Single(Ticked()).Position!.X);
    }

    [Fact]
    public void Two_changes_between_ticks_are_one_sample_with_the_later_values_and_the_sent_copy_stays_put()
    {
        Feed();
        Ticked();
        Feed(x: 4, yaw: 100);
        Feed(x: 6, yaw: 120);

        var sample = Assert.Single(Ticked());
        // Changes the live record after the tick. The sample already sent must keep x = 6 and yaw
        // 120, so it can't share its values with that record.
        Feed(x: 9, yaw: 200);

        Assert.Equal((6f, 120), (sample.Position!.X, sample.RotationYEuler));
    }

    [Fact]
    public void Forced_sync_sends_every_tick_although_nothing_moves()
    {
        for (var i = 0; i < 4; i++)
        {
            Feed(force: true);
            Assert.Single(Ticked());
        }
    }

    [Fact]
    public void While_disconnected_nothing_goes_and_the_first_connected_tick_sends_the_backlog()
    {
        _status.IsConnectedToRoom = false;
        Feed();
        Assert.Empty(Ticked());
        // A second character is added while offline, all zeros and never sent, to show that the
        // backlog keeps a pending record for each character.
        _upload.UpdateCharacterPosition(8, 0, 0, 0, 0, 0, null, false);
        Assert.Empty(Ticked());

        _status.IsConnectedToRoom = true;
        // Sorted, so the test doesn't depend on the order of characters within the event.
        Assert.Equal([5, 8], Ticked().Select(t => t.CharacterIndex).Order());
    }

    [Fact]
    public void Nothing_is_sent_after_stop_even_by_a_tick_that_still_runs_and_stop_may_run_twice()
    {
        Feed();
        // Leaves a state change pending next to the position, so Stop has both kinds of data to
        // hold back.
        _upload.UpdateCharacterState(5, (ControlledCharacterState)3);
        _upload.Stop();
        _upload.Stop();

        // The scheduler's own removal is not trusted for a tick already under way: run the tick body directly.
        _upload.Sync();
        Assert.Empty(Ticked());
        Assert.Empty(_sent);
    }

    [Fact]
    public void The_state_channel_sends_a_masked_update_first_and_only_on_a_change()
    {
        Feed();
        _upload.UpdateCharacterState(5, (ControlledCharacterState)2);
        // The returned transforms aren't needed here; the checks below read the events from _sent,
        // where the state update must come before the transforms.
        Ticked();

        var update = Assert.Single(Assert.IsType<ClientUpdateCharactersEvent>(_sent[0]).Updates);
        Assert.IsType<TransformSyncEvent>(_sent[1]);
        Assert.Equal((CharacterUpdateMask.None | CharacterUpdateMask.State, (byte)2), (update.Mask, update.State));
        // Going from state 2 to 0 is expected to send nothing at the next tick.
        _upload.UpdateCharacterState(5, 0);
        Assert.Empty(Ticked());
        Assert.Empty(_sent);
    }

    [Fact]
    public void The_per_frame_change_test_allocates_nothing_once_the_record_exists()
    {
        Feed();
        // Takes the path for an existing, changed and forced record once before the measurement,
        // so that first-time costs aren't counted.
        Feed(x: 2, force: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Mixes changed and forced feeds: x and yaw differ each time, the platform cycles through
        // 0, 1 and 2, and every second feed is forced. No tick runs in between, so only the
        // feeding side is measured.
        for (var i = 0; i < 1000; i++)
            Feed(x: i * 0.01f, yaw: i % 360, platform: (byte)(i % 3), force: i % 2 == 0);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void On_the_real_scheduler_every_sent_record_is_a_whole_copy_and_the_last_change_arrives()
    {
        using var scheduler = new Talvex.Common.Utils.TaskScheduling.TaskSchedulerFactory(new RecordingLogger()).GetTaskScheduler();
        // Filled by the send action on the scheduler's side while the test thread polls it, hence
        // a concurrent queue.
        var sent = new System.Collections.Concurrent.ConcurrentQueue<TransformData>();
        var upload = new CharacterUpdateManager(scheduler, new RecordingLogger(), _status);
        upload.Start(1, e =>
        {
            if (e is TransformSyncEvent sync)
                foreach (var t in sync.Transforms)
                    sent.Enqueue(t);
        });

        for (var i = 1; i <= 3000; i++)
        {
            // Every value follows from x, so a record can be checked by itself: x = 500 must come
            // with y = 1000, z = 1500, pitch 50 and yaw 140. A mix of two writes breaks one of
            // these. The numbers are small whole ones that a float holds exactly, so they can be
            // compared with ==.
            upload.UpdateCharacterPosition(1, i, 2 * i, 3 * i, i % 90, i % 360, null, false);
            // Holds the race open: lets the upload thread read between writes, where a torn record would show.
            if (i % 100 == 0)
                Thread.Sleep(1);
        }

        // Feeds between two ticks merge, so many positions are never sent; only the last one is
        // certain to arrive, and the test waits for it.
        Eventually.Until(() => sent.LastOrDefault()?.Position?.X == 3000, "the last position uploaded");
        Assert.Equal(3000, sent.Last().Position!.X);
        upload.Stop();
        Assert.All(sent, t => Assert.True(t.Position!.Y == 2 * t.Position.X && t.Position.Z == 3 * t.Position.X
            && t.RotationXEuler == (int)t.Position.X % 90 && t.RotationYEuler == (int)t.Position.X % 360, "torn record"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(32)]
    public void Through_the_real_sending_worker_a_tick_allocates_nothing_and_each_sample_is_the_last_one_fed(int characters)
    {
        var transport = new SerializingTransport();
        var dispatcher = new Talvex.Client.Peers.MessageDispatcher(new RecordingLogger(), new Talvex.Serialization.BinarySerializer(), transport);
        // This scheduler is never ticked. Tick calls Sync directly, so the work runs on the test
        // thread, the only one that the allocation counter covers.
        var upload = new CharacterUpdateManager(new SteppedScheduler(), new RecordingLogger(), _status);
        upload.Start(50, dispatcher.SendEvent);

        void Tick(int n)
        {
            for (var i = 0; i < characters; i++)
                upload.UpdateCharacterPosition(i, n + i, 1, 2, 10, n % 360, (byte)(n % 2), false);
            upload.Sync();
        }

        // Three ticks create the records and let buffers reach their size before counting starts.
        for (var n = 0; n < 3; n++)
            Tick(n);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 3; n < 50; n++)
            Tick(n);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The 3 warm-up ticks and the 47 measured ones gave one send each.
        Assert.Equal(50, transport.Sent);
        // The refilled event carries the last tick's samples, whole.
        var last = new Talvex.Serialization.BinarySerializer().DeserializeAs<TransformSyncEvent>(transport.Last, 1, transport.Last.Length - 1);
        Assert.Equal(characters, last.Transforms.Count);
        // The last tick had n = 49, which gives x = 49 plus the index, platform 49 % 2 = 1 and yaw
        // 49.
        Assert.All(last.Transforms, t => Assert.Equal((49f + t.CharacterIndex, (byte?)1, 49), (t.Position!.X, t.PlatformIndex, t.RotationYEuler)));
    }

    // Serialises each send into the worker's stream, as the real transport does before it copies the bytes.
    private sealed class SerializingTransport : Talvex.Client.Peers.IMessageTransport
    {
        private readonly Talvex.Serialization.BinarySerializer _serializer = new();
        /// <summary>
        /// Allocated once so that copying a message costs nothing during the measurement. It must
        /// hold the largest message, here 32 characters, since CopyTo throws when the target is too
        /// short.
        /// </summary>
        private readonly byte[] _last = new byte[1024];
        private int _length;

        public int Sent { get; private set; }

        /// <summary>
        /// The range makes a new array of just the bytes in use, so read it only after the
        /// allocation count is taken.
        /// </summary>
        public byte[] Last => _last[.._length];

        /// <summary>
        /// The overload without a stream throws, so the test fails if the dispatcher leaves the
        /// path with the reused stream.
        /// </summary>
        public int Send(Talvex.Serialization.ISerializable message, bool isReliable, bool isOrdered) => throw new NotSupportedException();

        public int Send(Talvex.Serialization.ISerializable message, bool isReliable, bool isOrdered, Talvex.Serialization.Utils.Pooling.PooledMemoryStream stream)
        {
            stream.Reset();
            _serializer.Serialize(message, stream);
            var bytes = stream.GetBuffer(out _length);
            bytes.AsSpan(0, _length).CopyTo(_last);
            Sent++;
            return _length;
        }

        public Talvex.Client.Peers.IPacketInfo? PopNextPacket() => null;
    }
}
