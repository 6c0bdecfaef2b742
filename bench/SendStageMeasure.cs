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
    private const int Messages = 20_000;
    private const int FlushEvery = 10;

    public static int Run(string[] args)
    {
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

    private static string Measure(string name, MessageBase message, int rounds)
    {
        var serializer = new BinarySerializer();
        using var stream = new PooledMemoryStream(ArrayPool.Shared, 1024);
        using var path = new RealSendPath();
        var queue = new PacketQueue(RealSendPath.MaxPacketSize, new SilentLogger());
        var turn = new SendTurn();
        var options = new DeliveryOptions(message.IsReliable, message.IsOrdered);

        void Append()
        {
            stream.Reset();
            serializer.Serialize(OperationCodeSpace.GameMarker, message, stream);
            var buffer = stream.GetBuffer(out var length);
            queue.Enqueue(options, new Payload(buffer, 0, length));
        }

        void Drain()
        {
            while (queue.TryDequeue(out var packet))
            {
                packet.Dispose();
            }
        }

        // Each stage runs its own loop, so no delegate call per message weighs on the baseline.
        var stages = new (string Name, Action Run)[]
        {
            ("Serialize", () =>
            {
                for (var i = 0; i < Messages; i++)
                {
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
            ("+ copy into the datagram", () =>
            {
                for (var i = 0; i < Messages; i++)
                {
                    Append();
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        Drain();
                    }
                }
            }),
            ("+ the turn", () =>
            {
                for (var i = 0; i < Messages; i++)
                {
                    turn.Enter();
                    Append();
                    turn.Exit();
                    if (i % FlushEvery == FlushEvery - 1)
                    {
                        turn.Enter();
                        Drain();
                        turn.Exit();
                    }
                }
            }),
            ("real sender, batcher and flush (worker send)", () =>
            {
                var peer = path.Peer;
                for (var i = 0; i < Messages; i++)
                {
                    peer.Turn.Enter();
                    peer.SendGame(message, stream);
                    peer.Turn.Exit();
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
        for (var round = 0; round < rounds; round++)
        {
            for (var s = 0; s < stages.Length; s++)
            {
                var started = Stopwatch.GetTimestamp();
                stages[s].Run();
                best[s] = Math.Min(best[s], Stopwatch.GetElapsedTime(started).TotalNanoseconds / Messages);
            }
        }

        return $"{name}:\n" + string.Join("\n", stages.Select((s, i) => $"  {s.Name,-46} {best[i],6:F1} ns  {best[i] / best[0],5:F2}x"));
    }
}
