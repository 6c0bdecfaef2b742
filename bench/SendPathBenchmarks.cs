using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Messages.MM;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Bench;

/// <summary>
/// The real send path against its baselines, per message. WorkerSend: what a sender runs per message, the marker and
/// the message through the transport's sender straight into the batcher's datagram in its turn, with a flush every
/// ten messages; SendEvent: the whole call as the game makes it, a lone send through the dispatcher
/// on the caller. Beside them Serialize of the same record into a pooled stream (the baseline: the ratio the path is
/// held to) and a hand-written span writer of the record's bytes. Records: the game's one-character upload, a 44-byte
/// framework record and a 21-byte all-primitive event.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SendPathBenchmarks
{
    private const int Messages = 1000;
    private const int FlushEvery = 10;
    private const string Upload = "Upload, 1 character";
    private const string Join = "JoinInfoEvent 44 B";
    private const string Primitive = "Primitive 21 B";

    private readonly BinarySerializer _serializer = new();
    private readonly PooledMemoryStream _stream = new(ArrayPool.Shared, 1024);
    private readonly byte[] _plain = new byte[1024];
    private readonly TransformSyncEvent _upload = new([new TransformData(3) { Position = new Position(12.5f, 1f, -40.25f), RotationXEuler = 10, RotationYEuler = 200 }]);
    private readonly JoinInfoEvent _join = new() { JoinInfo = new JoinInfo("192.168.100.200", 7777, Guid.NewGuid(), JoinStatus.RoomIsReady, 3, 8, false) };
    private readonly SerializationBenchmarks.PrimitiveEvent _primitive = new() { Count = 200, Speed = 1.5f, Stamp = 1234567890123L, Port = 7777, Flag = true, Delta = -3, Kind = 9 };
    private RealSendPath _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = new RealSendPath();
        Check(_upload, HandWriters.TransformSync(_plain, _upload), -1);
        Check(_join, HandWriters.JoinInfoEvent(_plain, _join), 44);
        Check(_primitive, HandWriters.Primitive(_plain, _primitive), 21);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _path.Dispose();
        _stream.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages), BenchmarkCategory(Upload)]
    public long Serialize_Upload() => SerializeMany(_upload);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Upload)]
    public long HandWriter_Upload()
    {
        var total = 0L;
        for (var i = 0; i < Messages; i++)
        {
            total += HandWriters.TransformSync(_plain, _upload);
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Upload)]
    public int WorkerSend_Upload() => WorkerSendMany(_upload);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Upload)]
    public int SendEvent_Upload() => SendMany(_upload);

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages), BenchmarkCategory(Join)]
    public long Serialize_Join() => SerializeMany(_join);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Join)]
    public long HandWriter_Join()
    {
        var total = 0L;
        for (var i = 0; i < Messages; i++)
        {
            total += HandWriters.JoinInfoEvent(_plain, _join);
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Join)]
    public int WorkerSend_Join() => WorkerSendMany(_join);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Join)]
    public int SendEvent_Join() => SendMany(_join);

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages), BenchmarkCategory(Primitive)]
    public long Serialize_Primitive() => SerializeMany(_primitive);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Primitive)]
    public long HandWriter_Primitive()
    {
        var total = 0L;
        for (var i = 0; i < Messages; i++)
        {
            total += HandWriters.Primitive(_plain, _primitive);
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Primitive)]
    public int WorkerSend_Primitive() => WorkerSendMany(_primitive);

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory(Primitive)]
    public int SendEvent_Primitive() => SendMany(_primitive);

    private long SerializeMany(ISerializable record)
    {
        var total = 0L;
        for (var i = 0; i < Messages; i++)
        {
            _stream.Reset();
            _serializer.Serialize(record, _stream);
            total += _stream.Length;
        }

        return total;
    }

    private int WorkerSendMany(MessageBase message)
    {
        var peer = _path.Peer;
        var total = 0;
        for (var i = 0; i < Messages; i++)
        {
            total += peer.SendGame(message);
            if (i % FlushEvery == FlushEvery - 1)
            {
                _path.Flush();
            }
        }

        return total;
    }

    private int SendMany(MessageBase message)
    {
        var dispatcher = _path.Dispatcher;
        for (var i = 0; i < Messages; i++)
        {
            dispatcher.SendEvent(message);
            if (i % FlushEvery == FlushEvery - 1)
            {
                _path.Flush();
            }
        }

        return Messages;
    }

    // The hand writer must put exactly the serialiser's bytes down, or the comparison means nothing.
    private void Check(ISerializable record, int handLength, int expectedLength)
    {
        var bytes = _serializer.Serialize(record);
        if ((expectedLength >= 0 && bytes.Length != expectedLength) || !_plain.AsSpan(0, handLength).SequenceEqual(bytes))
        {
            throw new InvalidOperationException($"The hand writer does not match the bytes of {record.GetType().Name}.");
        }
    }
}
