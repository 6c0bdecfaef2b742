/*
 * Checks how a dispatcher turns received datagrams into handler calls and sends into serialised
 * messages, with in-memory transports in place of sockets. Many tests build a datagram in hex with
 * Datagram, pass it through Receive, which queues it and processes it on the calling thread, then
 * look at what the handlers heard, at _failures and at the log. Others drive MessageHandler
 * directly or call ClientOnPackageReceived. Sends may finish on a worker thread, so those tests
 * wait with Eventually. The allocation tests warm the path up first, then compare the thread's
 * allocated bytes before and after.
 */
using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Common.Udp.Sockets;
using Talvex.Messages.General.DTO.Events;
using Talvex.Serialization;

namespace NetClient.Tests.Dispatch;

public sealed class MessageDispatchTests
{
    // CountEvent (game code 43) with values 1, 2, 3 behind the marker.
    private const string Game1 = "FE 2B 01 01";
    private const string Game2 = "FE 2B 01 02";
    private const string Game3 = "FE 2B 01 03";

    private readonly RecordingLogger _logger = new();
    private readonly QueueTransport _transport = new();
    private readonly MessageDispatcher _dispatcher;
    private readonly List<Exception> _failures = [];

    public MessageDispatchTests()
    {
        _dispatcher = new MessageDispatcher(_logger, new BinarySerializer(), _transport);
        // Reported failures land in this list, which starts empty for each test since xUnit builds
        // a new instance per test.
        _dispatcher.OnMessageFailure = _failures.Add;
    }

    [Fact]
    public void Handlers_of_one_code_share_the_message_and_a_call_once_handler_runs_once()
    {
        var seen = new List<(string Who, CountEvent Message)>();
        _dispatcher.RegisterOperationHandler<CountEvent>(m => seen.Add(("a", m)), callOnce: false);
        _dispatcher.RegisterOperationHandler<CountEvent>(m => seen.Add(("once", m)), callOnce: true);

        Receive(Datagram(Game1));
        Receive(Datagram(Game2));

        Assert.Equal(3, seen.Count);
        var first = seen.Where(s => s.Message.Value == 1).ToArray();
        Assert.Equal(2, first.Length);
        Assert.Same(first[0].Message, first[1].Message);
        Assert.Single(seen, s => s.Who == "once");
    }

    [Fact]
    public void Transform_syncs_are_decoded_into_one_instance_whose_records_follow_each_datagram_without_allocating()
    {
        Plix.Shared.Data.RoomMessages.TransformSyncEvent? last = null;
        var instances = new HashSet<object>();
        _dispatcher.RegisterOperationHandler<Plix.Shared.Data.RoomMessages.TransformSyncEvent>(m => last = m, callOnce: false);
        // Reads last when called, so it needs a Receive before it. A missing platform prints as
        // nothing: character 7 at 8 gives 7@8/.
        string Records() => string.Join(" ", last!.Transforms.Select(t => $"{t.CharacterIndex}@{t.Position?.X}/{t.PlatformIndex}")) + $" t{last.ServerTime}";

        var records = new List<string>();
        // Two records, then one, then two: shrinking and growing again would show a record left
        // over from the datagram before.
        foreach (var sync in new[] { Sync(3, 1f, 2, 4, 5f, 6), Sync(7, 8f, null), Sync(3, 9f, 2, 4, 10f, 6) })
        {
            Receive(Datagram(sync));
            records.Add(Records());
            instances.Add(last!);
        }

        Assert.Equal(["3@1/2 4@5/6 t100", "7@8/ t100", "3@9/2 4@10/6 t100"], records);
        Assert.Single(instances);

        // Steady state: the next sync of two records costs nothing.
        var bytes = Wire.Bytes(Datagram(Sync(3, 2f, 2, 4, 6f, 6)));
        // Built and queued outside the measured stretch, and without Receive, whose own strings
        // and closures would count.
        _transport.Received.Enqueue(new SimplePacketInfo(bytes, 0, bytes.Length, PacketRelease.None));
        // The counter covers the current thread, which suffices because ProcessMessages runs the
        // handlers on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _dispatcher.ProcessMessages();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("3@2/2 4@6/6 t100", Records());
    }

    [Fact]
    public void Game_timers_are_decoded_into_one_instance_that_carries_each_datagrams_value_without_allocating()
    {
        var seen = new List<(object Instance, int Value)>();
        // The value is copied at the time of the call, because the shared instance is overwritten
        // by the next message.
        _dispatcher.RegisterOperationHandler<Plix.Shared.Data.RoomMessages.GameTimerEvent>(m => seen.Add((m, m.TimerValue)), callOnce: false);
        static string Timer(int value) =>
            "FE " + Wire.Hex(new BinarySerializer().Serialize(new Plix.Shared.Data.RoomMessages.GameTimerEvent { TimerValue = value }));

        // 60 as on the wire; then a larger one and 0, which must not keep anything of the one before.
        Receive(Datagram("FE 32 01 3C"));
        Receive(Datagram(Timer(600)));
        Receive(Datagram(Timer(0), Timer(59)));

        Assert.Equal([60, 600, 0, 59], seen.Select(s => s.Value));
        Assert.Single(seen.Select(s => s.Instance).Distinct());

        // Four entries fill a list's default capacity of 4, so the fifth would grow it inside the
        // measured stretch.
        seen.Capacity = 16;
        var bytes = Wire.Bytes(Datagram(Timer(58)));
        _transport.Received.Enqueue(new SimplePacketInfo(bytes, 0, bytes.Length, PacketRelease.None));
        var before = GC.GetAllocatedBytesForCurrentThread();
        _dispatcher.ProcessMessages();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(58, seen[^1].Value);
    }

    /// <summary>A transform sync behind the game marker: (character, x, platform) triples.</summary>
    private static string Sync(params object?[] records)
    {
        var transforms = new List<Plix.Shared.Data.Replication.TransformData>();
        // Three arguments per record; a count that is not a multiple of three would index past the
        // array.
        for (var i = 0; i < records.Length; i += 3)
        {
            // The values arrive boxed, so the platform is unboxed as int before it narrows to
            // byte; a null stays null. For Sync(3, 1f, 2) this gives character 3, x = 1, platform
            // 2.
            transforms.Add(new Plix.Shared.Data.Replication.TransformData((int)records[i]!)
            {
                Position = new Plix.Shared.Data.Replication.Position((float)records[i + 1]!, 0, 0),
                PlatformIndex = (byte?)(int?)records[i + 2],
            });
        }

        return "FE " + Wire.Hex(new BinarySerializer().Serialize(new Plix.Shared.Data.RoomMessages.TransformSyncEvent(transforms) { ServerTime = 100 }));
    }

    [Fact]
    public void One_failing_message_is_reported_alone_and_the_rest_of_the_datagram_runs()
    {
        var values = new List<int>();
        _dispatcher.RegisterOperationHandler<CountEvent>(
            m =>
            {
                if (m.Value == 2)
                {
                    throw new InvalidOperationException("boom");
                }

                values.Add(m.Value);
            },
            callOnce: false);

        // Value 2 throws between two good messages, so hearing 3 shows that processing goes on.
        var released = Receive(Datagram(Game1, Game2, Game3));

        Assert.Equal([1, 3], values);
        var failure = Assert.Single(_failures);
        var handled = Assert.IsType<MessageHandleException>(failure);
        Assert.StartsWith("ClientOnPackageReceived error: processing message 43 in handler ", handled.Message);
        Assert.EndsWith(" boom", handled.Message);
        Assert.Contains(_logger.Lines, l => l.Contains("boom"));
        // The buffer is released once even though a handler threw.
        Assert.Equal(1, released());
    }

    [Fact]
    public void A_throwing_handler_does_not_keep_the_message_from_the_other_handlers()
    {
        var heard = new List<string>();
        _dispatcher.RegisterOperationHandler<CountEvent>(_ => throw new InvalidOperationException("first broke"), callOnce: false);
        _dispatcher.RegisterOperationHandler<CountEvent>(_ => throw new InvalidOperationException("second broke"), callOnce: false);
        _dispatcher.RegisterOperationHandler<CountEvent>(m => heard.Add($"once {m.Value}"), callOnce: true);
        _dispatcher.RegisterOperationHandler<CountEvent>(m => heard.Add($"always {m.Value}"), callOnce: false);

        Receive(Datagram(Game1));
        Receive(Datagram(Game2));

        Assert.Equal(["once 1", "always 1", "always 2"], heard);
        // One failure per message, carrying the first exception, although two handlers threw; the
        // second exception shows up in the log alone.
        Assert.Equal(2, _failures.Count);
        Assert.All(_failures, f => Assert.EndsWith(" first broke", f.Message));
        Assert.Equal(2, _logger.Lines.Count(l => l.Contains("second broke")));
    }

    /// <summary>
    /// The first byte is the message count, and each message has a two-byte length, low byte first.
    /// In the second case 02 announces two: 01 00 with a bare FE, then 04 00 with the CountEvent of
    /// value 5.
    /// </summary>
    [Theory]
    [InlineData("03 00 00 04 00 FE 2B 01 05 01 00 FE", "empty message")] // empty, a game event, a bare marker
    [InlineData("02 01 00 FE 04 00 FE 2B 01 05", "marker without a message")]
    public void Empty_messages_and_bare_markers_are_logged_and_skipped(string datagram, string logged)
    {
        var values = new List<int>();
        _dispatcher.RegisterOperationHandler<CountEvent>(m => values.Add(m.Value), callOnce: false);

        Receive(datagram);

        Assert.Equal([5], values);
        Assert.Contains(_logger.Lines, l => l.Contains(logged));
        // Skipped messages are logged but not passed to OnMessageFailure.
        Assert.Empty(_failures);
    }

    [Fact]
    public void A_truncated_datagram_keeps_its_complete_messages_and_is_logged_and_released()
    {
        var values = new List<int>();
        _dispatcher.RegisterOperationHandler<CountEvent>(m => values.Add(m.Value), callOnce: false);

        // Announces three messages; the third's length runs past the end.
        var released = Receive("03 04 00 FE 2B 01 01 04 00 FE 2B 01 02 09 00 FE");

        // The third length says 9 but one byte follows, so the datagram breaks off there after 1
        // and 2 were delivered.
        Assert.Equal([1, 2], values);
        Assert.Contains(_logger.Lines, l => l.StartsWith("ClientOnPackageReceived error: "));
        Assert.Equal(1, released());
    }

    [Fact]
    public void Framework_and_game_messages_with_the_same_code_reach_their_own_table()
    {
        var framework = 0;
        var game = new List<int>();
        _dispatcher.RegisterTalvexOperationHandler<ConnectedEvent>(_ => framework++, callOnce: false);
        _dispatcher.RegisterOperationHandler<SameCodeGameEvent>(m => game.Add(m.Value), callOnce: false);

        // Both messages have code 7; the FE in front of the second sends it to the game table.
        Receive(Datagram("07", "FE 07 01 09"));

        Assert.Equal(1, framework);
        Assert.Equal([9], game);
    }

    [Fact]
    public void Released_handlers_leave_a_code_that_is_still_known_but_calls_nothing()
    {
        var handler = new MessageHandler(_logger, new BinarySerializer());
        var calls = 0;
        var id = handler.RegisterOperationHandler<CountEvent>(_ => calls++, callOnce: false);
        // No FE here: ProcessMessage gets the message from its code byte on.
        var bytes = Wire.Bytes("2B 01 01");

        Assert.True(handler.UnregisterOperationHandler(id));
        Assert.False(handler.UnregisterOperationHandler(id));
        // True means the code is known, even with no handler left; 99 was not registered at any
        // time, so it gives false.
        Assert.True(handler.ProcessMessage(CountEvent.Code, bytes, 0, bytes.Length));
        Assert.False(handler.ProcessMessage(99, bytes, 0, bytes.Length));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Racing_passes_call_a_call_once_handler_once()
    {
        var handler = new MessageHandler(_logger, new BinarySerializer());
        var bytes = Wire.Bytes("2B 01 01");
        // A race may not show in a single pass, so it is run 50 times with a fresh handler and
        // counter.
        for (var round = 0; round < 50; round++)
        {
            var calls = 0;
            handler.RegisterOperationHandler<CountEvent>(_ => Interlocked.Increment(ref calls), callOnce: true);
            // The barrier releases the four threads together, so that their passes are likely to
            // overlap.
            using var start = new Barrier(4);
            var passes = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                start.SignalAndWait();
                handler.ProcessMessage(CountEvent.Code, bytes, 0, bytes.Length);
            })).ToArray();

            Array.ForEach(passes, t => t.Start());
            Array.ForEach(passes, t => t.Join());

            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void A_message_that_does_not_decode_fails_with_the_code_and_the_handler()
    {
        var handler = new MessageHandler(_logger, new BinarySerializer());
        // A handler is needed even though it does nothing: it makes the code known and gives the
        // type to decode.
        handler.RegisterOperationHandler<CountEvent>(_ => { }, callOnce: false);
        var bytes = Wire.Bytes("2B 09");

        var error = Assert.Throws<MessageHandleException>(() => handler.ProcessMessage(CountEvent.Code, bytes, 0, bytes.Length));

        // The text naming the handler is not pinned, so the pattern accepts a run of non-space
        // characters there; the 9 is the tag byte from the message.
        Assert.Matches(@"^ClientOnPackageReceived error: processing message 43 in handler \S+ Unknown int type while serializing: 9", error.Message);
    }

    [Fact]
    public void Other_thread_processing_dispatches_every_queued_datagram_on_the_pool()
    {
        var values = new System.Collections.Concurrent.ConcurrentBag<int>();
        _dispatcher.RegisterOperationHandler<CountEvent>(m => values.Add(m.Value), callOnce: false);
        foreach (var message in new[] { Game1, Game2, Game3 })
        {
            var bytes = Wire.Bytes(Datagram(message));
            _transport.Received.Enqueue(new SimplePacketInfo(bytes, 0, bytes.Length, PacketRelease.None));
        }

        using var scheduler = new Talvex.Common.Utils.TaskScheduling.TaskScheduler(_logger);
        _dispatcher.StartOtherThreadProcessing(scheduler, 5);

        Eventually.Until(() => values.Count == 3);
        // Pool work has no fixed order, so the values are sorted before comparing.
        Assert.Equal([1, 2, 3], values.Order());
    }

    [Fact]
    public void Sends_serialise_game_messages_behind_the_marker_and_framework_messages_bare()
    {
        _dispatcher.SendEvent(new CountEvent { Value = 7 });
        _dispatcher.SendTalvexEvent(new ConnectedEvent());

        Eventually.Until(() => _transport.Sent.Count == 2);
        Assert.Equal(["07 (reliable)", "FE 2B 01 07 (reliable)"], _transport.Sent.Order());
    }

    [Fact]
    public void Sends_leave_one_worker_in_the_order_queued_without_allocating_on_the_callers_thread()
    {
        var transport = new OrderTransport();
        var dispatcher = new MessageDispatcher(_logger, new BinarySerializer(), transport);
        var message = new CountEvent { Value = 1 };
        // Within the queues' first size, so nothing grows whatever the worker's pace.
        const int Messages = 400;
        for (var i = 0; i < Messages; i++)
        {
            dispatcher.SendEvent(message);
        }

        // The queue has grown to its steady size; now the caller's side of a send costs nothing.
        Eventually.Until(() => Volatile.Read(ref transport.Count) == Messages);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Messages; i++)
        {
            dispatcher.SendEvent(message);
            // True at i = 99, 199, 299 and 399. After the 400 warm-up sends the bare messages
            // therefore land at 500, 601, 702 and 803, each earlier bare one shifting the next by
            // one.
            if (i % 100 == 99)
            {
                dispatcher.SendTalvexEvent(message);
            }
        }

        // Taken before the wait below, whose polling may allocate.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Eventually.Until(() => Volatile.Read(ref transport.Count) == 2 * Messages + 4);
        Assert.Equal(0, allocated);
        Assert.Equal(0, transport.Overlaps);
        // Every hundredth bare message sits exactly where it was queued.
        Assert.Equal([.. Enumerable.Range(0, 4).Select(i => Messages + 100 * (i + 1) + i)], transport.BareAt);
    }

    private sealed class OrderTransport : IMessageTransport
    {
        /// <summary>
        /// A field rather than a property, so the test can pass it by ref to Volatile.Read.
        /// </summary>
        public int Count;
        public int Overlaps;
        private int _inside;

        // Sized up front: a send may run on the caller's thread, whose allocations the test counts.
        public List<int> BareAt { get; } = new(8);

        public IPacketInfo? PopNextPacket() => null;

        public int Send(ISerializable message, bool isReliable, bool isOrdered)
        {
            // Exchange sets the flag on entry and returns what was there; finding 1 means another
            // send has not left yet.
            if (Interlocked.Exchange(ref _inside, 1) != 0)
            {
                Overlaps++;
            }

            // A game send arrives wrapped in another type, so a plain CountEvent here came through
            // SendTalvexEvent.
            if (message is CountEvent)
            {
                BareAt.Add(Count);
            }

            Volatile.Write(ref _inside, 0);
            // Raised last: a reader that sees the expected total also sees the overlaps and
            // positions written before it.
            Interlocked.Increment(ref Count);
            return 0;
        }
    }

    [Fact]
    public void Dispatching_pooled_datagrams_allocates_nothing_but_the_decoded_messages()
    {
        var pool = new ReceivedPacketPool();
        var sum = 0L;
        var releases = 0;
        _dispatcher.RegisterOperationHandler<CountEvent>(m => sum += m.Value, callOnce: false);
        var bytes = Wire.Bytes(Datagram(Game1, Game2, Game3));
        var release = new PacketRelease(_ => releases++, bytes);

        void Once() => _dispatcher.ClientOnPackageReceived(pool.Rent(bytes, 0, bytes.Length, release));

        // The warm-up call fills the pool and counts in the totals below: 101 releases, and 101
        // times 1 + 2 + 3, which is 606.
        Once();
        var start = GC.GetAllocatedBytesForCurrentThread();
        // Measures one CountEvent on this runtime instead of assuming its size; KeepAlive keeps
        // the object from being optimised away.
        GC.KeepAlive(new CountEvent());
        var messageSize = GC.GetAllocatedBytesForCurrentThread() - start;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Once();
        }

        // Three messages in 100 datagrams make 300 decoded objects, and nothing else may be
        // allocated.
        Assert.Equal(100 * 3 * messageSize, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101 * 6, sum);
        Assert.Equal(101, releases);
        Assert.Empty(_failures);
    }

    /// <summary>
    /// Queues one datagram, processes it before returning, and hands back a function that reads the
    /// release count at the time it is called.
    /// </summary>
    private Func<int> Receive(string datagramHex)
    {
        var bytes = Wire.Bytes("AA " + datagramHex); // a leading byte checks the offset is honoured
        var releases = 0;
        _transport.Received.Enqueue(new SimplePacketInfo(bytes, 1, bytes.Length - 1, new PacketRelease(_ => releases++, bytes)));
        _dispatcher.ProcessMessages();
        return () => releases;
    }

    /// <summary>
    /// Builds the wire form: a count byte, then a two-byte length and the bytes per message.
    /// Datagram(Game1) gives 01 04 00 FE 2B 01 01. The count has to fit one byte, so up to 255
    /// messages work.
    /// </summary>
    private static string Datagram(params string[] messages)
    {
        var parts = new List<string> { messages.Length.ToString("X2") };
        foreach (var message in messages)
        {
            var length = Wire.Bytes(message).Length;
            parts.Add($"{length & 0xFF:X2} {length >> 8:X2} {message}");
        }

        return string.Join(' ', parts);
    }

    private sealed class QueueTransport : IMessageTransport
    {
        public Queue<IPacketInfo> Received { get; } = new();

        public System.Collections.Concurrent.ConcurrentBag<string> Sent { get; } = [];

        public IPacketInfo? PopNextPacket() => Received.TryDequeue(out var packet) ? packet : null;

        public int Send(ISerializable message, bool isReliable, bool isOrdered)
        {
            // The marker comes from serialising the wrapped message itself, which is why the
            // recorded text shows FE for game sends.
            var bytes = new BinarySerializer().Serialize(message);
            Sent.Add($"{Wire.Hex(bytes)} ({(isReliable ? "reliable" : "unreliable")})");
            return bytes.Length;
        }
    }
}
