using BenchmarkDotNet.Attributes;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Bench;

/// <summary>The match's hot wire paths: a transform sync of 32 characters, and one upload batch of 32 changed characters.</summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
public class RoomSyncBenchmark
{
    private const int Characters = 32;

    private readonly BinarySerializer _serializer = new();
    private readonly MemoryStream _stream = new(4096);
    private TransformSyncEvent _sync = new();
    private byte[] _syncBytes = [];
    private UploadBatcher _batcher = null!;
    private readonly PooledMemoryStream _uploadStream = new(ArrayPool.Shared, 512);

    [GlobalSetup]
    public void Setup()
    {
        var transforms = new List<TransformData>(Characters);
        for (var i = 0; i < Characters; i++)
        {
            transforms.Add(new TransformData(i)
            {
                PlatformIndex = (byte)(i % 3 == 0 ? i : 0),
                Position = new Position(i * 1.25f, 0.5f, -i * 3.75f),
                RotationXEuler = -15,
                RotationYEuler = i * 11,
            });
        }

        _sync = new TransformSyncEvent(transforms);
        _syncBytes = _serializer.Serialize(new BundleMessageWrapper<TransformSyncEvent>(_sync));
        _batcher = new UploadBatcher(new IdleScheduler());
        // As the sending worker does: the marker, the event into a pooled stream, then the report back.
        _batcher.Start(50, e =>
        {
            _uploadStream.Reset();
            _uploadStream.WriteByte(OperationCodeSpace.GameMarker);
            _serializer.Serialize(e, _uploadStream);
            ((IReusableMessage)e).OnSent();
        });
    }

    [Benchmark]
    public long PackTransformSync()
    {
        var stream = Rewind();
        _serializer.Serialize(new BundleMessageWrapper<TransformSyncEvent>(_sync), stream);
        return stream.Position;
    }

    [Benchmark]
    public int UnpackTransformSync() =>
        _serializer.DeserializeAs<TransformSyncEvent>(_syncBytes, 1, _syncBytes.Length - 1).Transforms.Count;

    [Benchmark]
    public long UploadBatchOf32()
    {
        for (var i = 0; i < Characters; i++)
        {
            _batcher.Record(i, (byte)(i & 7));
        }

        _batcher.Sync();
        return _uploadStream.Length;
    }

    private MemoryStream Rewind()
    {
        _stream.Position = 0;
        _stream.SetLength(0);
        return _stream;
    }

    /// <summary>Never fires: the benchmark drives Sync itself.</summary>
    private sealed class IdleScheduler : ITaskScheduler
    {
        public IPendingTask Schedule(Action action, long firstInMs) => new Idle();

        public IPendingTask ScheduleOnInterval(Action action, long firstInMs, long intervalInMs, bool shortLiving) => new Idle();

        public void ScheduleOnceOnNow(Action action)
        {
        }

        public void Remove(IPendingTask task)
        {
        }

        public void Dispose()
        {
        }

        private sealed class Idle : IPendingTask
        {
            public void Dispose()
            {
            }
        }
    }
}
