using NetClient.Tests.Fixtures;
using Talvex.Client.Peers;
using Talvex.Serialization;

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

        Eventually.Until(() => transport.Total == Threads * PerThread, $"all {Threads * PerThread} sent");
        Assert.Equal(0, transport.Overlaps);
        Assert.Equal(0, transport.OutOfOrder);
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
            if (Interlocked.Exchange(ref _inside, 1) != 0)
                Overlaps++;

            // The wrapper of a game send carries the same event.
            var value = message is CountEvent bare ? bare.Value : ((CountEvent)((SendLoop.BundledMessage)message).Message!).Value;
            var thread = value / 20_000;
            if (value % 20_000 != _next[thread])
                OutOfOrder++;
            _next[thread] = value % 20_000 + 1;

            Volatile.Write(ref _inside, 0);
            Interlocked.Increment(ref _total);
            return 0;
        }
    }
}
