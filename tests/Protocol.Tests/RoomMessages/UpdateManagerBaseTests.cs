/*
 * Tests how UpdateManagerBase collects changes per character and sends them in timed batches.
 * Batcher gives the tests access to the pending records, while ManualScheduler holds the scheduled
 * actions so that a test decides when a sync runs. The usual path is Start, RecordState, RunAll,
 * after which the send callback has put an event in _sent. Other tests cover restart, failing
 * sends, a real scheduler on a manual clock, and the reuse of sent events.
 */
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common;
using Talvex.Protocol.Tests.Tasks;
using Talvex.Serialization.Messages.Udp;
using TaskScheduler = Talvex.Common.Utils.TaskScheduling.TaskScheduler;

namespace Talvex.Protocol.Tests.RoomMessages;

public class UpdateManagerBaseTests
{
    /// <summary>
    /// xUnit builds a new class instance for each test, so these fields start out fresh.
    /// </summary>
    private readonly ManualScheduler _scheduler = new();
    private readonly List<EventBase> _sent = new();
    private readonly Batcher _batcher;

    public UpdateManagerBaseTests()
    {
        _batcher = new Batcher(_scheduler);
    }

    /// <summary>
    /// Sorted, so the tests don't depend on the order of records inside an event.
    /// </summary>
    private List<int> SentIndexes(int batch) =>
        ((ClientUpdateCharactersEvent)_sent[batch]).Updates.Select(u => u.CharacterIndex).Order().ToList();

    [Fact]
    public void StartSchedulesAShortLivingTaskThatRunsAtOnceThenEveryInterval()
    {
        _batcher.Start(50, _sent.Add);
        var task = Assert.Single(_scheduler.Tasks);
        Assert.Equal((0L, 50L, true), (task.First, task.Interval, task.ShortLiving));
    }

    /// <summary>
    /// A record needs both a change and a tracking mark to be sent. Character 1 lacks the mark and
    /// 2 lacks the change, so the first run sends nothing and leaves both pending.
    /// </summary>
    [Fact]
    public void OnlyMarkedNonEmptyRecordsAreSent_AndEverythingPendingIsDroppedAfterASend()
    {
        _batcher.Start(50, _sent.Add);
        _batcher.RecordState(1, 5, mark: false);
        _batcher.MarkWithoutChange(2);

        _scheduler.RunAll();
        Assert.Empty(_sent);
        Assert.Equal(2, _batcher.PendingCount);

        // Character 3 is recorded twice but travels once, with its latest state 9. The send then
        // clears the whole store, the unsent 1 and 2 included.
        _batcher.RecordState(3, 7);
        _batcher.RecordState(4, 8);
        _batcher.RecordState(3, 9);
        _scheduler.RunAll();

        var batch = Assert.IsType<ClientUpdateCharactersEvent>(Assert.Single(_sent));
        Assert.Equal([3, 4], SentIndexes(0));
        Assert.Equal((byte)9, batch.Updates.Single(u => u.CharacterIndex == 3).State);
        Assert.Equal(0, _batcher.PendingCount);

        _scheduler.RunAll();
        Assert.Single(_sent);
    }

    /// <summary>
    /// The exception passes through the sync action to RunAll. The batch may be cleared only after
    /// the callback returns, or character 1 would be lost here.
    /// </summary>
    [Fact]
    public void FailingSendKeepsTheBatchForTheNextRun()
    {
        var fail = true;
        _batcher.Start(50, e =>
        {
            if (fail)
            {
                throw new InvalidOperationException("socket gone");
            }

            _sent.Add(e);
        });
        _batcher.RecordState(1, 5);

        Assert.Throws<InvalidOperationException>(_scheduler.RunAll);
        fail = false;
        _scheduler.RunAll();
        Assert.Equal([1], SentIndexes(0));
    }

    /// <summary>
    /// With no Start before it, Sync has no callback to hand the batch to, yet the records are
    /// still cleared and can't pile up.
    /// </summary>
    [Fact]
    public void WithoutSendActionABatchIsDropped()
    {
        _batcher.RecordState(1, 5);
        _batcher.Sync();
        Assert.Equal(0, _batcher.PendingCount);
    }

    /// <summary>
    /// The action is captured before Stop to act as a timer run that comes late. Character 2 is
    /// recorded afterwards so that this run has something it could send.
    /// </summary>
    [Fact]
    public void StopClearsPendingState_RemovesTheTask_AndALateRunSendsNothing()
    {
        _batcher.Start(50, _sent.Add);
        _batcher.RecordState(1, 5);
        var late = _scheduler.Tasks[0].Action;

        _batcher.Stop();
        Assert.Equal(0, _batcher.PendingCount);
        Assert.Equal(1, _scheduler.Removed);

        _batcher.RecordState(2, 5);
        late();
        Assert.Empty(_sent);
    }

    /// <summary>
    /// The old action must neither send nor clear the pending record, since the new action still
    /// has to send it.
    /// </summary>
    [Fact]
    public void SecondStartReplacesTheFirstTask()
    {
        _batcher.Start(50, _sent.Add);
        var first = _scheduler.Tasks[0].Action;
        _batcher.Start(50, _sent.Add);

        Assert.Equal(1, _scheduler.Removed);
        _batcher.RecordState(1, 5);
        first();
        Assert.Empty(_sent);
        _scheduler.Tasks[1].Action();
        Assert.Single(_sent);
    }

    [Fact]
    public void ManyChangedCharactersTravelInOneEvent()
    {
        _batcher.Start(50, _sent.Add);
        for (var i = 0; i < 32; i++)
        {
            _batcher.RecordState(i, 1);
            _batcher.RecordState(i, 2);
        }

        _scheduler.RunAll();
        Assert.Equal(Enumerable.Range(0, 32), SentIndexes(0));
    }

    [Fact]
    public void OnARealSchedulerTheFirstRunIsImmediate_AndARestartLeavesOneTask()
    {
        // The real scheduler on a manual clock: its timers fire inside Advance, so "no more" is proven by moving time.
        var clock = new ManualClock();
        using var scheduler = new TaskScheduler(null, clock);
        var batcher = new Batcher(scheduler);
        var count = 0;
        // Recorded before Start, so that the immediate first run has something to send.
        batcher.RecordState(1, 5);

        batcher.Start(60_000, _ => Interlocked.Increment(ref count));
        Assert.True(Volatile.Read(ref count) == 1, "first sync did not run at start");

        // The old 60-second task couldn't fire within the 120 ms advanced below, so the task count
        // is what proves its removal.
        batcher.Start(20, _ => Interlocked.Increment(ref count));
        Assert.Equal(2, scheduler.TaskCount); // housekeeping and the one sync task
        // Character 2 goes out at the 20 ms step; the next 100 ms add no send because nothing is
        // pending.
        batcher.RecordState(2, 5);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(2, Volatile.Read(ref count));
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(2, Volatile.Read(ref count));

        batcher.Stop();
        Assert.Equal(1, scheduler.TaskCount);
    }

    /// <summary>
    /// With a tolerance of 0.001, a difference of 0.0009 is equal and 0.0011 isn't. Null equals
    /// null but not 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0009f, true)]
    [InlineData(1f, 1.0011f, false)]
    [InlineData(null, null, true)]
    [InlineData(1f, null, false)]
    [InlineData(null, 0f, false)]
    public void NullableFloatEquality(float? a, float? b, bool equal) =>
        Assert.Equal(equal, UpdateManagerBase<ClientCharacterUpdate, ClientUpdateCharactersEvent>.AreNullableFloatEqual(a, b, 0.001f));

    /// <summary>
    /// OnSent tells the batcher that it may refill the same event. It has to follow Serialize,
    /// because a refill changes the records being written.
    /// </summary>
    [Fact]
    public void An_event_whose_sender_reports_back_is_refilled_and_a_steady_batch_allocates_nothing()
    {
        var batcher = new UploadBatcher(_scheduler);
        var stream = new Talvex.Serialization.Utils.Pooling.PooledMemoryStream(Talvex.Serialization.Utils.Pooling.ArrayPool.Shared, 512);
        var serializer = new Talvex.Serialization.BinarySerializer();
        EventBase? last = null;
        batcher.Start(50, e =>
        {
            stream.Reset();
            serializer.Serialize(e, stream);
            ((IReusableMessage)e).OnSent();
            last = e;
        });

        void Batch()
        {
            for (var i = 0; i < 32; i++)
            {
                batcher.Record(i, (byte)(i & 7));
            }

            batcher.Sync();
        }

        Batch();
        var first = last;
        Batch();
        Assert.Same(first, last);
        Assert.Equal(Enumerable.Range(0, 32), ((ClientUpdateCharactersEvent)last!).Updates.Select(u => u.CharacterIndex));

        // The two batches above have already created the event, its records and the buffer. The
        // counter is per thread, so work on other threads doesn't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Batch();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The code, a tagged count of 32, then the records.
        Assert.StartsWith("07 01 20 ", Wire.Hex(stream.WrittenSpan));
    }

    /// <summary>
    /// Without OnSent the batcher must leave the event alone: the first one still shows state 5
    /// after character 1 has moved to 6.
    /// </summary>
    [Fact]
    public void An_event_whose_sender_never_reports_back_keeps_its_records()
    {
        var batcher = new UploadBatcher(_scheduler);
        batcher.Start(50, _sent.Add);
        batcher.Record(1, 5);
        batcher.Sync();
        batcher.Record(1, 6);
        batcher.Record(2, 7);
        batcher.Sync();

        Assert.Equal(2, _sent.Count);
        Assert.NotSame(_sent[0], _sent[1]);
        var kept = Assert.Single(((ClientUpdateCharactersEvent)_sent[0]).Updates);
        Assert.Equal((1, (byte)5), (kept.CharacterIndex, kept.State));
        Assert.Equal([1, 2], SentIndexes(1));
    }

    private sealed class Batcher(ITaskScheduler scheduler) : UpdateManagerBase<ClientCharacterUpdate, ClientUpdateCharactersEvent>(scheduler, null)
    {
        /// <summary>
        /// Counts stored records, tracked or not.
        /// </summary>
        public int PendingCount
        {
            get
            {
                lock (Mutex)
                {
                    return _updates.Count;
                }
            }
        }

        /// <summary>
        /// The first change for an index creates its record and later ones update it in place. With
        /// mark false the change is stored but not tracked.
        /// </summary>
        public void RecordState(int index, byte state, bool mark = true)
        {
            lock (Mutex)
            {
                var update = _updates.GetOrAdd(index, static i => new ClientCharacterUpdate(i));
                update.State = state;
                update.AddToMask(CharacterUpdateMask.State);
                if (mark && !update.IsEmpty())
                {
                    AddToTracked(index);
                }
            }
        }

        public void MarkWithoutChange(int index)
        {
            lock (Mutex)
            {
                _updates.GetOrAdd(index, static i => new ClientCharacterUpdate(i));
                AddToTracked(index);
            }
        }
    }

    /// <summary>Runs scheduled actions only when the test says so.</summary>
    private sealed class ManualScheduler : ITaskScheduler
    {
        public List<(Action Action, long First, long Interval, bool ShortLiving, Handle Handle)> Tasks { get; } = new();

        public int Removed { get; private set; }

        /// <summary>
        /// Loops over a copy, so an action may schedule another task meanwhile. An exception ends
        /// the run and skips the remaining tasks.
        /// </summary>
        public void RunAll()
        {
            foreach (var task in Tasks.Where(t => !t.Handle.Removed).ToList())
            {
                task.Action();
            }
        }

        public IPendingTask Schedule(Action action, long firstInMs) => ScheduleOnInterval(action, firstInMs, -1, true);

        public IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving)
        {
            var handle = new Handle();
            Tasks.Add((action, firstInMs, intervalInMs, shortLiving, handle));
            return handle;
        }

        public void ScheduleOnceOnNow(Action action) => action();

        /// <summary>
        /// Flags the handle but leaves the entry in Tasks, so tests can still call its action by
        /// index. Disposing a handle sets the flag without raising the count.
        /// </summary>
        public void Remove(IPendingTask task)
        {
            ((Handle)task).Removed = true;
            Removed++;
        }

        public void Dispose()
        {
        }

        public sealed class Handle : IPendingTask
        {
            public bool Removed { get; set; }

            public void Dispose() => Removed = true;
        }
    }
}
