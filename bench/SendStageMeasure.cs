/*
 * Prints a table of nanoseconds per message for three sample messages, so the cost of each step
 * from serialising to flushing can be read off. Run takes the number of rounds, builds the
 * messages and calls Measure once for each. Measure builds the serializer, stream, queue, batcher
 * and send path once, and its stages share them over the rounds, so a stage has to leave them
 * drained for whichever runs next. The last two stages go through RealSendPath, the earlier ones
 * call the parts by hand.
 */
using System.Diagnostics;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Client.Peers;
using Talvex.Contract.Common;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Bench;

/// <summary>
/// Where the send path's time goes, stage by stage, per message: each stage adds one piece of the real path to the one
/// before, and the stages run interleaved, round after round, keeping each one's best round, so a loaded machine
/// slows them alike. Every stage but the first two flushes every ten messages, as the send-path benchmarks do.
/// </summary>
internal static class SendStageMeasure
{
    /// <summary>
    /// A multiple of FlushEvery, so a flushing stage ends right after a flush: 20,000 messages make
    /// 2,000 flushes and none is left over for the next stage.
    /// </summary>
    private const int Messages = 20_000;
    private const int FlushEvery = 10;

    public static int Run(string[] args)
    {
        // Needs at least 1, since the best times start at double.MaxValue and a round is what
        // lowers them. Text that is not a whole number makes int.Parse throw.
        var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        Console.WriteLine($"load average: {FrameMeasure.LoadAverage()}; ns per message, best of {rounds} rounds; ratio to Serialize");
        var records = new (string Name, MessageBase Message)[]
        {
            ("One-character upload", new TransformSyncEvent([new TransformData(3) { Position = new Position(12.5f, 1f, -40.25f), RotationXEuler = 10, RotationYEuler = 200 }])),
            ("JoinInfoEvent 44 B", new JoinInfoEvent { JoinInfo = new JoinInfo("192.168.100.200", 7777, Guid.NewGuid(), JoinStatus.RoomIsReady, 3, 8, false) }),
            ("Primitive 21 B", new SerializationBenchmarks.PrimitiveEvent { Count = 200, Speed = 1.5f, Stamp = 1234567890123L, Port = 7777, Flag = true, Delta = -3, Kind = 9 }),
        };
        foreach (var (name, message) in records)
        {
            Console.WriteLine(Measure(name, message, rounds));
        }

        Console.WriteLine($"load average: {FrameMeasure.LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// Its empty Send keeps a peer's own work out of the timing of the stage that writes straight
    /// into the datagram.
    /// </summary>
    private sealed class DiscardingPeer : IPeerSender
    {
        public void Send(PacketInfo packetInfo)
        {
        }
    }

    private static string Measure(string name, MessageBase message, int rounds)
    {
        var serializer = new BinarySerializer();
        using var stream = new PooledMemoryStream(ArrayPool.Shared, 1024);
        using var path = new RealSendPath();
        // Taken from the message's own flags, so the stages built by hand ask for the delivery the
        // message itself declares.
        var options = new DeliveryOptions(message.IsReliable, message.IsOrdered);
        var logger = new SilentLogger();
        using var batcher = new PacketBatchSender(new Talvex.Common.Utils.TaskScheduling.TaskSchedulerFactory(logger),
            new ClientPacketSenderConfig(RealSendPath.MaxPacketSize, 3_600_000, 64), logger);
        var discard = new DiscardingPeer();
        var queue = new PacketQueue(RealSendPath.MaxPacketSize, logger);
        var turn = new SendTurn();

        // Each stage runs its own loop, so no delegate call per message weighs on the baseline.
        var stages = new (string Name, Action Run)[]
        {
            ("Serialize", () =>
            {
                // This stage has to stay first: best[0] is the divisor of the ratio column.
                for (var i = 0; i < Messages; i++)
                {
                    // Rewinds the shared stream; without it the 20,000 messages would pile up
                    // behind each other and the buffer's growth would be timed too.
                    stream.Reset();
                    serializer.Serialize(message, stream);
                }
            }),
            ("+ marker", () =>
            {
                for (var i = 0; i < Messages; i++)
                {
                    stream.Reset();
                    serializer.Serialize(OperationCodeSpace.GameMarker, message, stream);
                }
            }),
            ("(copied into a datagram instead, in turn, drained)", () =>
            {
                // An alternative to the stage after it, not a step towards it: the message is
                // serialised into the shared stream first and then handed to a queue.
                for (var i = 0; i < Messages; i++)
                {
                    turn.Enter();
                    stream.Reset();
                    serializer.Serialize(OperationCodeSpace.GameMarker, message, stream);
                    var buffer = stream.GetBuffer(out var length);
                    // The next message rewrites this same buffer while packets still wait in the
                    // queue, so the stage relies on Enqueue being done with the buffer when it
                    // returns.
                    queue.Enqueue(options, new Payload(buffer, 0, length));
                    turn.Exit();
                    // True at i = 9, 19 and so on up to 19,999, so the last message is drained as
                    // well.
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        // Draining takes the turn again, as enqueuing does, so its cost is spread
                        // over ten messages. The loop empties the queue and disposes each packet.
                        turn.Enter();
                        while (queue.TryDequeue(out var packet))
                        {
                            packet.Dispose();
                        }

                        turn.Exit();
                    }
                }
            }),
            ("+ straight into the datagram, in turn, flushed", () =>
            {
                var lane = batcher.Lane;
                for (var i = 0; i < Messages; i++)
                {
                    batcher.Turn.Enter();
                    // Open gives the target and the offset to write at, SerializeAt runs next as
                    // an argument, and Commit gets its result. The three belong together inside
                    // one turn, because the lane is shared state of the batcher.
                    var target = lane.Open(discard, options, out var start);
                    lane.Commit(target, start, serializer.SerializeAt(target, start, OperationCodeSpace.GameMarker, message, lane.Stream));
                    batcher.Turn.Exit();
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        // Called after Exit, so this loop does not hold the turn while the batcher
                        // sends.
                        batcher.Send();
                    }
                }
            }),
            ("real sender, batcher and flush (worker send)", () =>
            {
                var peer = path.Peer;
                for (var i = 0; i < Messages; i++)
                {
                    peer.SendGame(message);
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        path.Flush();
                    }
                }
            }),
            ("+ dispatcher (SendEvent)", () =>
            {
                var dispatcher = path.Dispatcher;
                for (var i = 0; i < Messages; i++)
                {
                    // The loop differs from the stage before in this call alone, so the gap
                    // between the two rows is what the dispatcher adds.
                    dispatcher.SendEvent(message);
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        path.Flush();
                    }
                }
            }),
        };
        var best = new double[stages.Length];
        Array.Fill(best, double.MaxValue);
        // Rounds are the outer loop, so a slow spell of the machine hits neighbouring stages
        // rather than all the runs of one.
        for (var round = 0; round < rounds; round++)
        {
            for (var s = 0; s < stages.Length; s++)
            {
                var started = Stopwatch.GetTimestamp();
                stages[s].Run();
                // The minimum drops rounds disturbed by other work. A run of 4 ms over 20,000
                // messages counts as 200 ns.
                best[s] = Math.Min(best[s], Stopwatch.GetElapsedTime(started).TotalNanoseconds / Messages);
            }
        }

        // A stage at 200 ns beside a first stage at 100 ns prints as 2.00x; the first row is 1.00x
        // by construction.
        return $"{name}:\n" + string.Join("\n", stages.Select((s, i) => $"  {s.Name,-52} {best[i],6:F1} ns  {best[i] / best[0],5:F2}x"));
    }
}
