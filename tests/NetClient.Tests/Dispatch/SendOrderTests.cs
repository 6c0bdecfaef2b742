/*
 * Races several caller threads through one dispatcher and checks that what reaches the transport
 * keeps each caller's order with nothing lost. Values carry their origin, thread number times
 * PerThread plus position, so the receiving side can split them again by division and remainder.
 * The first test uses SequenceTransport, which checks the order inside Send. The second uses
 * BatchingTransport, which packs messages into datagrams while another thread flushes, and
 * DatagramRecorder, which decodes them once the threads have ended.
 */
using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Utils.Pooling;

namespace NetClient.Tests.Dispatch;

/// <summary>The sending worker under callers on several threads: each caller's sends leave in its order, one at a time, none left behind.</summary>
public sealed class SendOrderTests
{
    [Fact]
    public void Sends_from_racing_threads_each_keep_their_order_and_none_is_stranded()
    {
        const int Threads = 4;
        const int PerThread = 20_000;
        var transport = new SequenceTransport(Threads);
        var dispatcher = new MessageDispatcher(new RecordingLogger(), new BinarySerializer(), transport);
        // Built before the threads start, so the race is spent on sending. Thread 2 holds 40,000
        // to 59,999.
        var messages = Enumerable.Range(0, Threads)
            .Select(t => Enumerable.Range(0, PerThread).Select(i => new CountEvent { Value = t * PerThread + i }).ToArray())
            .ToArray();
        using var start = new Barrier(Threads);

        var callers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            foreach (var message in messages[t])
            {
                // Every other send bare, so both paths through the worker race.
                if (message.Value % 2 == 0)
                    dispatcher.SendEvent(message);
                else
                    dispatcher.SendTalvexEvent(message);
            }
        })).ToList();
        callers.ForEach(c => c.Start());
        callers.ForEach(c => c.Join());

        // The callers may end before the worker has sent what they queued, so the test waits for
        // 80,000.
        Eventually.Until(() => transport.Total == Threads * PerThread, $"all {Threads * PerThread} sent");
        Assert.Equal(0, transport.Overlaps);
        Assert.Equal(0, transport.OutOfOrder);
    }

    [Fact]
    public void Sends_from_racing_threads_through_the_real_batcher_reach_the_datagrams_in_each_callers_order_while_it_flushes()
    {
        const int Threads = 4;
        const int PerThread = 5_000;
        var transport = new BatchingTransport();
        var dispatcher = new MessageDispatcher(new RecordingLogger(), new BinarySerializer(), transport);
        // One place more than the callers, for the flusher.
        using var start = new Barrier(Threads + 1);
        var sending = Threads;

        var callers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var message = new CountEvent();
            start.SignalAndWait();
            for (var i = 0; i < PerThread; i++)
            {
                // One reused record per caller: its bytes are in a datagram before the call returns.
                message.Value = t * PerThread + i;
                dispatcher.SendEvent(message);
            }

            // Lowered after a caller's last send, so at zero nothing more will be added and the
            // flusher can stop.
            Interlocked.Decrement(ref sending);
        })).ToList();
        // The flush runs all along, as the send tick does, sending each datagram in place while its thread writes on.
        var flusher = new Thread(() =>
        {
            start.SignalAndWait();
            while (Volatile.Read(ref sending) > 0)
            {
                transport.Batcher.Send();
            }
        });
        callers.ForEach(c => c.Start());
        flusher.Start();
        callers.ForEach(c => c.Join());
        flusher.Join();
        // Picks up what was written after the flusher's last pass; both sides have ended by now.
        transport.Batcher.Send();

        var next = new int[Threads];
        foreach (var value in transport.Wire.Values())
        {
            // With 5,000 per thread, 12,345 is thread 2 at position 2,345.
            var thread = value / PerThread;
            Assert.Equal(next[thread], value % PerThread);
            next[thread]++;
        }

        // Catches a missing tail, which the order check in the loop would not notice.
        Assert.All(next, n => Assert.Equal(PerThread, n));
    }

    private sealed class BatchingTransport : IMessageTransport
    {
        private readonly TalvexSender _sender;

        public BatchingTransport()
        {
            var logger = new RecordingLogger();
            var config = new ClientPacketSenderConfig(300, 3_600_000, 64);
            Batcher = new PacketBatchSender(new TaskSchedulerFactory(logger), config, logger);
            _sender = new TalvexSender(new BinarySerializer(), Batcher, config);
        }

        public PacketBatchSender Batcher { get; }

        public DatagramRecorder Wire { get; } = new();

        // As the client's own transport: the dispatcher takes no turn, the batcher takes its own for each send.
        public bool SendsFromAnyThread => true;

        public IPacketInfo? PopNextPacket() => null;

        /// <summary>
        /// Sends through the batcher with Wire as the peer, so the datagrams end up in the
        /// recorder.
        /// </summary>
        public int Send(ISerializable message, bool isReliable, bool isOrdered) =>
            _sender.Send(message, new DeliveryOptions(isReliable, isOrdered), Wire);
    }

    private sealed class DatagramRecorder : IPeerSender
    {
        private readonly List<byte[]> _datagrams = [];

        /// <summary>
        /// Copies the bytes, since the sender's buffer may be written again after the call.
        /// </summary>
        public void Send(PacketInfo packetInfo) => _datagrams.Add(packetInfo.Buffer.AsSpan(packetInfo.Offset, packetInfo.Length).ToArray());

        // Each game message behind its marker, decoded in datagram order.
        public IEnumerable<int> Values()
        {
            var serializer = new BinarySerializer();
            foreach (var datagram in _datagrams)
            {
                // Starts behind the count byte. For 01 04 00 FE 2B 01 07 the length is 4, the
                // marker is at index 3, the message takes 3 bytes from index 4, and at moves to 7,
                // the end.
                var at = 1;
                for (var i = 0; i < datagram[0]; i++)
                {
                    var length = datagram[at] | (datagram[at + 1] << 8);
                    Assert.Equal(0xFE, datagram[at + 2]);
                    yield return serializer.DeserializeAs<CountEvent>(datagram, at + 3, length - 1).Value;
                    at += 2 + length;
                }

                // Bytes left over would mean a wrong count or length.
                Assert.Equal(datagram.Length, at);
            }
        }
    }

    private sealed class SequenceTransport(int threads) : IMessageTransport
    {
        private readonly int[] _next = new int[threads];
        private int _inside;
        private int _total;

        public int Overlaps { get; private set; }

        public int OutOfOrder { get; private set; }

        public int Total => Volatile.Read(ref _total);

        public IPacketInfo? PopNextPacket() => null;

        public int Send(ISerializable message, bool isReliable, bool isOrdered)
        {
            // Finding 1 already set means another thread is still inside.
            if (Interlocked.Exchange(ref _inside, 1) != 0)
                Overlaps++;

            // The wrapper of a game send carries the same event.
            var value = message is CountEvent bare ? bare.Value : ((CountEvent)((SendLoop.BundledMessage)message).Message!).Value;
            // The 20,000 must match PerThread in the first test.
            var thread = value / 20_000;
            if (value % 20_000 != _next[thread])
                OutOfOrder++;
            // Follows the value received, so one gap counts once: expecting 5 and getting 6 adds
            // one, then 7 is expected.
            _next[thread] = value % 20_000 + 1;

            Volatile.Write(ref _inside, 0);
            // Raised last, so once the test reads the full total the other counters are final.
            Interlocked.Increment(ref _total);
            return 0;
        }
    }
}
