/*
 * Checks how outgoing messages are packed into datagrams, first by PacketQueue alone and then by
 * PacketBatchSender, which hands its datagrams to a peer on Send. A datagram is one count byte
 * followed by the messages, each behind a two-byte length with the low byte first. A message joins
 * the last datagram only if the delivery kind matches, the result stays within the packet size and
 * the count stays within 255; otherwise it starts a new one. Private peer classes take the place
 * of the wire and copy, count or record what they are given.
 */
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.Serialization;

namespace NetClient.Tests.Transport;

public sealed class PacketBatchingTests
{
    /// <summary>
    /// The arguments are reliable, then ordered, as CapturingPeer passes them when it rebuilds the
    /// options.
    /// </summary>
    private static readonly DeliveryOptions Reliable = new(true, false);
    private static readonly DeliveryOptions Unreliable = new(false, false);
    private static readonly DeliveryOptions Ordered = new(true, true);

    private readonly RecordingLogger _logger = new();

    [Fact]
    public void Messages_of_one_kind_share_a_datagram_with_count_and_lengths()
    {
        var queue = new PacketQueue(300, _logger);
        queue.Enqueue(Reliable, Message(0xA1, 3));
        queue.Enqueue(Reliable, Message(0xB2, 1));
        queue.Enqueue(Reliable, Message(0xC3, 2));

        Assert.Equal(1, queue.Count);
        Assert.True(queue.TryDequeue(out var packet));
        // 03 is the message count, then 03 00, 01 00 and 02 00 are the lengths before each body: 1
        // + 5 + 3 + 4 = 13 bytes. The buffer is cut to Length before the comparison, as it may be
        // larger than the datagram.
        Assert.Equal("03 03 00 A1 A1 A1 01 00 B2 02 00 C3 C3", Wire.Hex(packet.Buffer.AsSpan(0, packet.Length)));
        Assert.True(packet.IsReliable);
        packet.Dispose();
    }

    [Fact]
    public void Three_messages_of_40_50_60_bytes_make_one_datagram_of_157_bytes()
    {
        var queue = new PacketQueue(300, _logger);
        foreach (var length in new[] { 40, 50, 60 })
        {
            queue.Enqueue(Reliable, Message(1, length));
        }

        Assert.True(queue.TryDequeue(out var packet));
        // One count byte, three lengths of two bytes and 150 bytes of content: 1 + 6 + 150 = 157.
        Assert.Equal(157, packet.Length);
        Assert.Equal(3, packet.Buffer[0]);
        Assert.False(queue.TryDequeue(out _));
    }

    [Theory]
    [InlineData(new[] { "R", "U", "R" }, 3)] // only the last datagram is considered
    [InlineData(new[] { "R", "R", "U", "U" }, 2)]
    [InlineData(new[] { "R", "O", "R" }, 3)] // ordered and unordered never mix
    public void Delivery_kinds_never_share_a_datagram(string[] kinds, int expectedDatagrams)
    {
        var queue = new PacketQueue(300, _logger);
        foreach (var kind in kinds)
        {
            queue.Enqueue(kind switch { "R" => Reliable, "U" => Unreliable, _ => Ordered }, Message(1, 5));
        }

        Assert.Equal(expectedDatagrams, queue.Count);
        var index = 0;
        while (queue.TryDequeue(out var packet))
        {
            // This tells only unreliable from the rest; that R and O stay apart is shown by the
            // datagram count above.
            Assert.Equal(kinds[index] != "U", packet.IsReliable);
            // The index walks over messages, not datagrams. For R, R, U, U the first datagram
            // holds two, so the index goes from 0 to 2, the first U.
            index += packet.MessageCount;
            packet.Dispose();
        }
    }

    [Theory]
    [InlineData(9, 2)] // 290 + 2 + 9 = 301 > 300
    [InlineData(8, 1)] // exactly 300
    public void A_message_joins_only_while_the_datagram_stays_within_the_packet_size(int second, int expectedDatagrams)
    {
        var queue = new PacketQueue(300, _logger);
        queue.Enqueue(Reliable, Message(1, 287)); // a datagram of 1 + 2 + 287 = 290 bytes
        queue.Enqueue(Reliable, Message(2, second));

        Assert.Equal(expectedDatagrams, queue.Count);
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal(expectedDatagrams == 1 ? 300 : 290, first.Length);
    }

    [Fact]
    public void A_message_larger_than_the_packet_travels_alone_and_the_next_starts_anew()
    {
        var queue = new PacketQueue(300, _logger);
        queue.Enqueue(Reliable, Message(1, 400));
        queue.Enqueue(Reliable, Message(2, 4));

        Assert.True(queue.TryDequeue(out var big));
        // The packet size limits joining, not the single message: 1 + 2 + 400 = 403 bytes leave as
        // one datagram.
        Assert.Equal(403, big.Length);
        // 400 is 0x0190, written low byte first as 90 01.
        Assert.Equal("01 90 01", Wire.Hex(big.Buffer.AsSpan(0, 3)));
        Assert.True(queue.TryDequeue(out var small));
        Assert.Equal("01 04 00 02 02 02 02", Wire.Hex(small.Buffer.AsSpan(0, small.Length)));
    }

    [Fact]
    public void A_datagram_holds_at_most_255_messages_whatever_the_packet_size()
    {
        // 256 one-byte messages need only 1 + 256 * 3 = 769 bytes, so the size limit never applies
        // here. The count does, since a single byte holds at most 255.
        var queue = new PacketQueue(100_000, _logger);
        for (var i = 0; i < 256; i++)
        {
            queue.Enqueue(Unreliable, Message(1, 1));
        }

        Assert.True(queue.TryDequeue(out var full));
        Assert.Equal(255, full.MessageCount);
        Assert.True(queue.TryDequeue(out var rest));
        Assert.Equal(1, rest.MessageCount);
    }

    // The append rule as the batcher applies it, each message written into its datagram in place.
    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { "RRR" }, 300)]
    [InlineData(new[] { 287, 8 }, new[] { "RR" }, 300)] // exactly 300 bytes
    [InlineData(new[] { 287, 9 }, new[] { "R", "R" }, 300)] // 301 would pass the packet size
    [InlineData(new[] { 400, 4 }, new[] { "R", "R" }, 300)] // larger than a datagram: alone, the next starts anew
    [InlineData(new[] { 5, 5, 5, 5 }, new[] { "R", "U", "RR" }, 300, "RURR")] // only the last datagram is considered
    [InlineData(new[] { 5, 5, 5 }, new[] { "R", "O", "R" }, 300, "ROR")]
    public void The_batcher_joins_a_message_to_the_last_datagram_only_while_the_rules_allow(int[] lengths, string[] expected, int maxPacket, string kinds = "")
    {
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), new ClientPacketSenderConfig(maxPacket, 3_600_000, 64), _logger);
        var wire = new CapturingPeer();
        for (var i = 0; i < lengths.Length; i++)
        {
            // An empty kinds string stands for reliable messages throughout, so only the mixed
            // cases have to spell their kinds out.
            var kind = kinds.Length > 0 ? kinds[i] : 'R';
            batcher.AddPacket(wire, kind switch { 'R' => Reliable, 'U' => Unreliable, _ => Ordered }, Message((byte)(i + 1), lengths[i]));
        }

        batcher.Send();

        // Each datagram as the kinds of its messages; every message byte-exact behind its length.
        var at = 0;
        var datagrams = new List<string>();
        foreach (var (bytes, options) in wire.Datagrams)
        {
            var reader = Talvex.Serialization.Messages.Udp.Datagram.Read(bytes);
            var shape = "";
            while (reader.MoveNext())
            {
                var entry = reader.Current;
                Assert.Equal(lengths[at], entry.Length);
                // The fill is the message's index plus one, so bytes from a neighbouring message,
                // or zeros from an unwritten buffer, fail here.
                Assert.All(bytes.AsSpan(entry.Offset, entry.Length).ToArray(), b => Assert.Equal(at + 1, b));
                shape += kinds.Length > 0 ? kinds[at] : 'R';
                // The datagram's options are compared with the kind of each message in it, so a
                // mixed datagram fails at the first message that does not belong.
                Assert.Equal(options, shape[^1] switch { 'R' => Reliable, 'U' => Unreliable, _ => Ordered });
                at++;
            }

            datagrams.Add(shape);
        }

        // The loop checks only what arrived; this catches messages missing from the end.
        Assert.Equal(lengths.Length, at);
        Assert.Equal(expected, datagrams);
    }

    [Fact]
    public void The_batcher_puts_at_most_255_messages_in_a_datagram_whatever_the_packet_size()
    {
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), new ClientPacketSenderConfig(100_000, 3_600_000, 64), _logger);
        var wire = new CapturingPeer();
        for (var i = 0; i < 256; i++)
        {
            batcher.AddPacket(wire, Unreliable, Message(1, 1));
        }

        batcher.Send();
        Assert.Equal([255, 1], wire.Datagrams.Select(d => (int)d.Bytes[0]));
    }

    [Fact]
    public void Flush_sends_in_order_and_stop_drops_what_is_queued()
    {
        var sender = new PacketBatchSender(new TaskSchedulerFactory(_logger), new ClientPacketSenderConfig(300, 3_600_000, 64), _logger);
        var wire = new RecordingPeer();
        sender.AddPacket(wire, Reliable, Message(1, 2));
        sender.AddPacket(wire, Unreliable, Message(2, 2));
        // Reliable and unreliable messages cannot share a datagram, so two are waiting.
        Assert.Equal(2, sender.GetMaxQueueSIze());

        sender.Send();
        Assert.Equal(["01 02 00 01 01", "01 02 00 02 02"], wire.Sent);
        Assert.Equal(0, sender.GetMaxQueueSIze());

        sender.AddPacket(wire, Reliable, Message(3, 2));
        sender.Stop();
        sender.Send();
        // The third message was queued when Stop came, so the Send after it has nothing to put out
        // and the wire still holds two.
        Assert.Equal(2, wire.Sent.Count);

        // After a stop a new start works again and the next message goes out.
        sender.Start(false);
        sender.AddPacket(wire, Reliable, Message(4, 1));
        sender.Send();
        Assert.Equal("01 01 00 04", wire.Sent[^1]);
        // The sender is already running from the Start above; a second Start needs a Stop in
        // between.
        Assert.Throws<InvalidOperationException>(() => sender.Start(false));
        sender.Stop();
    }

    [Fact]
    public void A_failing_wire_ends_the_flush_and_keeps_the_rest_for_the_next_tick()
    {
        // Each message makes a datagram of 1 + 2 + 6 = 9 bytes. Joining the second would need 17,
        // more than the packet size of 10, so two datagrams are queued.
        var sender = new PacketBatchSender(new TaskSchedulerFactory(_logger), new ClientPacketSenderConfig(10, 3_600_000, 64), _logger);
        var wire = new RecordingPeer { FailNext = true };
        sender.AddPacket(wire, Reliable, Message(1, 6));
        sender.AddPacket(wire, Reliable, Message(2, 6));

        Assert.Throws<IOException>(() => sender.Send());
        // The datagram whose send threw has left the queue and is not tried again; only the one
        // behind it remains. The next Send therefore puts out message 2 alone.
        Assert.Equal(1, sender.GetMaxQueueSIze());
        sender.Send();
        Assert.Equal(["01 06 00 02 02 02 02 02 02"], wire.Sent);
    }

    [Fact]
    public async Task A_message_added_while_a_datagram_is_on_the_wire_does_not_wait_for_it_and_leaves_after_it()
    {
        using var sender = new PacketBatchSender(new TaskSchedulerFactory(_logger), new ClientPacketSenderConfig(300, 3_600_000, 64), _logger);
        using var onWire = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the flush inside the peer's Send: it reports that the datagram is on the wire,
        // then blocks until the test releases it.
        var wire = new RecordingPeer { OnSend = () => { onWire.Set(); release.Wait(); } };
        sender.AddPacket(wire, Reliable, Message(1, 2));
        var flush = Task.Run(sender.Send);
        try
        {
            Assert.True(onWire.Wait(TimeSpan.FromSeconds(30)), "the flush puts the datagram on the wire");

            // The wire holds the flush; the add must not wait for it.
            await Task.Run(() => sender.AddPacket(wire, Reliable, Message(2, 2))).WaitAsync(TimeSpan.FromSeconds(30));
            wire.OnSend = null;
        }
        finally
        {
            // Runs even if a check above fails, since the flush thread would otherwise stay
            // blocked in the peer.
            release.Set();
        }

        await flush.WaitAsync(TimeSpan.FromSeconds(30));
        // Sends the second message if the first flush ended without taking it; the expected order
        // is the same either way.
        sender.Send();

        // The message added meanwhile started a datagram of its own, after the one on the wire.
        Assert.Equal(["01 02 00 01 01", "01 02 00 02 02"], wire.Sent);
    }

    [Fact]
    public void A_message_its_own_thread_adds_while_its_datagram_is_on_the_wire_leaves_in_the_next_datagram()
    {
        var config = new ClientPacketSenderConfig(300, 3_600_000, 64);
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), config, _logger);
        var sender = new TalvexSender(new BinarySerializer(), batcher, config);
        var wire = new RecordingPeer();
        wire.OnSend = () =>
        {
            // The flush sends the first datagram in place; the second message goes behind it in the same buffer.
            wire.OnSend = null;
            // The hook clears itself before this call. If it stayed set, sending the second
            // message would queue another, and so on with each datagram.
            sender.Send(new NetClient.Tests.Fixtures.CountEvent { Value = 2 }, Reliable, wire);
        };
        sender.Send(new NetClient.Tests.Fixtures.CountEvent { Value = 1 }, Reliable, wire);

        // There are more flushes than datagrams: the second message must be out by the second
        // flush, and a further one would reveal anything sent twice.
        batcher.Send();
        batcher.Send();
        batcher.Send();

        var first = Wire.Serialized(new NetClient.Tests.Fixtures.CountEvent { Value = 1 });
        var second = Wire.Serialized(new NetClient.Tests.Fixtures.CountEvent { Value = 2 });
        // Both datagrams carry the count 01, so the late message neither changed the datagram
        // already on the wire nor got lost behind it.
        Assert.Equal([$"01 03 00 {first}", $"01 03 00 {second}"], wire.Sent);
    }

    [Fact]
    public void Racing_senders_and_a_flush_in_a_loop_make_only_whole_datagrams_within_the_rules_with_nothing_lost_or_reordered()
    {
        const int Threads = 4;
        const int PerThread = 4_000;
        const int MaxPacket = 300;
        var config = new ClientPacketSenderConfig(MaxPacket, 3_600_000, 64);
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), config, _logger);
        var sender = new TalvexSender(new BinarySerializer(), batcher, config);
        var wire = new CapturingPeer();
        var kinds = new[] { Reliable, Unreliable, Ordered };
        // One place for each sender and one for the flusher, so that all five threads begin
        // together.
        using var start = new Barrier(Threads + 1);
        // Counts the senders still at work. Each lowers it after its last message, and the flusher
        // loops until it reads zero.
        var sending = Threads;

        var callers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                // Runs of one kind, and now and then a message larger than a datagram.
                var kind = (i / 7 + t) % kinds.Length;
                // The 400 characters exceed the 300-byte packet, so such a message must travel
                // alone. Tagged.Read repeats this formula to check the length, so the two must
                // change together.
                var pad = i % 97 == 0 ? 400 : (i * 13 + t) % 40;
                sender.Send(new Tagged(t, i, kind, pad), kinds[kind], wire);
            }

            Interlocked.Decrement(ref sending);
        })).ToList();
        var flusher = new Thread(() =>
        {
            start.SignalAndWait();
            while (Volatile.Read(ref sending) > 0)
            {
                batcher.Send();
            }
        });
        callers.ForEach(c => c.Start());
        flusher.Start();
        callers.ForEach(c => c.Join());
        flusher.Join();
        // A message may be queued after the flusher's last pass has gone by, so one more flush is
        // needed once all threads have ended.
        batcher.Send();

        // Holds, for each thread, the sequence number expected next. Messages of different threads
        // may interleave freely, but a gap, a repeat or a swap within one thread fails.
        var next = new int[Threads];
        foreach (var (bytes, options) in wire.Datagrams)
        {
            var reader = Talvex.Serialization.Messages.Udp.Datagram.Read(bytes);
            var count = 0;
            // Starts behind the count byte and then follows the end of the last entry, so the
            // length check below finds stray bytes after it.
            var end = 1;
            while (reader.MoveNext())
            {
                var entry = reader.Current;
                var message = Tagged.Read(bytes.AsSpan(entry.Offset, entry.Length));
                Assert.Equal(next[message.Thread], message.Sequence);
                next[message.Thread]++;
                Assert.Equal(options, kinds[message.Kind]);
                count++;
                end = entry.Offset + entry.Length;
            }

            Assert.False(reader.Truncated);
            Assert.Equal(bytes[0], count);
            Assert.Equal(bytes.Length, end);
            // Only a datagram with a single message may exceed the packet size.
            Assert.True(bytes.Length <= MaxPacket || count == 1, $"a datagram of {bytes.Length} bytes holds {count} messages");
        }

        // The sequence check cannot notice a missing tail, so each thread must also have reached
        // 4,000.
        Assert.All(next, n => Assert.Equal(PerThread, n));
    }

    [Fact]
    public void Serialising_batching_and_flushing_allocate_per_datagram_not_per_message()
    {
        const int Messages = 10_000;
        var config = new ClientPacketSenderConfig(300, 3_600_000, 64);
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), config, _logger);
        var sender = new TalvexSender(new BinarySerializer(), batcher, config);
        var wire = new CountingPeer();
        var message = new NetClient.Tests.Fixtures.CountEvent { Value = 5 };
        // A first round with its flush lets one-time allocations happen before measuring starts.
        // Its datagrams are then taken off the count.
        for (var i = 0; i < 500; i++)
        {
            sender.Send(message, Reliable, wire);
        }

        batcher.Send();
        wire.Datagrams = 0;
        // This counter covers the current thread only, which is enough because the sends and
        // flushes below all run on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Messages; i++)
        {
            sender.Send(message, Reliable, wire);
            // True at i = 999, 1999 and so on up to 9999: ten flushes of 17 datagrams make the 170
            // expected below.
            if (i % 1000 == 999)
            {
                batcher.Send();
            }
        }

        var perMessage = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Messages;

        // A 3-byte message takes 5 bytes: 59 to a 300-byte datagram, 17 datagrams per 1000 messages.
        Assert.Equal(170, wire.Datagrams);
        // The limit is 80,000 bytes over the whole run. Even the smallest object takes 24 bytes in
        // a 64-bit process, so one allocation per message would break it.
        Assert.True(perMessage < 8, $"{perMessage:F1} bytes allocated per message");
    }

    [Fact]
    public void Once_the_datagrams_of_a_flush_exist_sending_allocates_nothing_at_all()
    {
        var config = new ClientPacketSenderConfig(300, 3_600_000, 64);
        using var batcher = new PacketBatchSender(new TaskSchedulerFactory(_logger), config, _logger);
        var sender = new TalvexSender(new BinarySerializer(), batcher, config);
        var wire = new CountingPeer();
        var message = new NetClient.Tests.Fixtures.CountEvent { Value = 5 };

        // One flight is 1000 messages and a flush, which gives 17 datagrams.
        void Flight()
        {
            for (var i = 0; i < 1000; i++)
            {
                sender.Send(message, Reliable, wire);
            }

            batcher.Send();
        }

        // The first flight allocates the datagrams that later flights reuse, so it stays outside
        // the measurement.
        Flight();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Flight();
        }

        // The counter is read while the arguments are evaluated, so whatever the assertion itself
        // allocates is not included.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up flight counts here too, as the counter was not reset: eleven flights in all.
        Assert.Equal(11 * 17, wire.Datagrams);
    }

    /// <summary>
    /// Puts the content inside a larger array with two zero bytes on either side. Message(0xA1, 3)
    /// gives 00 00 A1 A1 A1 00 00 with offset 2 and length 3, so code that ignores the offset or
    /// length copies zeros and fails the byte checks.
    /// </summary>
    private static Payload Message(byte fill, int length)
    {
        var bytes = new byte[length + 4];
        Array.Fill(bytes, fill, 2, length);
        return new Payload(bytes, 2, length);
    }

    private sealed class CapturingPeer : IPeerSender
    {
        public List<(byte[] Bytes, DeliveryOptions Options)> Datagrams { get; } = [];

        /// <summary>
        /// Copies the bytes, because the batcher reuses its buffers and a kept reference would
        /// later show another datagram's content.
        /// </summary>
        public void Send(PacketInfo packetInfo) =>
            Datagrams.Add((packetInfo.Buffer.AsSpan(packetInfo.Offset, packetInfo.Length).ToArray(), new DeliveryOptions(packetInfo.IsReliable, packetInfo.IsOrdered)));
    }

    // A message that names its sender, its place in that sender's sequence and its kind, with padding of any length.
    private sealed class Tagged(int thread, int sequence, int kind, int pad) : ISerializable
    {
        public int Thread => thread;

        public int Sequence => sequence;

        public int Kind => kind;

        /// <summary>
        /// The order of the writes is the format: Read takes thread, sequence, kind and padding
        /// back in the same order.
        /// </summary>
        public void Serialize(ITypeWriter writer)
        {
            writer.Write(thread);
            writer.Write(sequence);
            writer.Write((byte)kind);
            writer.Write(new string('x', pad));
        }

        public void Deserialize(ITypeReader reader) => throw new NotSupportedException();

        public static Tagged Read(ReadOnlySpan<byte> bytes)
        {
            var reader = new BinaryTypeReader(bytes.ToArray());
            // C# evaluates arguments from left to right, so the reads follow the order of the
            // writes. The padding is passed as 0 because only its length matters, and that is
            // checked next.
            var result = new Tagged(reader.ReadInt(), reader.ReadInt(), reader.ReadByte(), 0);
            // Works out the length the sender must have used: for sequence 10 of thread 3, (130 +
            // 3) % 40 = 13 characters.
            Assert.Equal(result.Sequence % 97 == 0 ? 400 : (result.Sequence * 13 + result.Thread) % 40, reader.ReadString().Length);
            return result;
        }
    }

    /// <summary>
    /// Keeps nothing of what it is given, so the allocation tests measure the sender and batcher
    /// and not the peer.
    /// </summary>
    private sealed class CountingPeer : IPeerSender
    {
        public int Datagrams { get; set; }

        public void Send(PacketInfo packetInfo) => Datagrams++;
    }

    private sealed class RecordingPeer : IPeerSender
    {
        public List<string> Sent { get; } = [];

        public bool FailNext { get; set; }

        public Action? OnSend { get; set; }

        public void Send(PacketInfo packetInfo)
        {
            // Runs before the datagram is recorded, so a test can block here or queue another
            // message while this one counts as being on the wire.
            OnSend?.Invoke();
            if (FailNext)
            {
                // Cleared before the throw, so one send fails and the next succeeds. The failed
                // datagram never reaches Sent.
                FailNext = false;
                throw new IOException("wire down");
            }

            Sent.Add(Wire.Hex(packetInfo.Buffer.AsSpan(packetInfo.Offset, packetInfo.Length)));
        }
    }
}
