/*
 * Measures serialising and deserialising one transform sync of 32 characters, without any sending.
 * Setup builds the event and its packed bytes once; packing then rewrites the event into a reused
 * stream, and unpacking reads those fixed bytes.
 */
using BenchmarkDotNet.Attributes;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Bench;

/// <summary>A transform sync of 32 characters packed and unpacked; the upload itself is UploadTickBenchmarks.</summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
public class RoomSyncBenchmark
{
    private const int Characters = 32;

    private readonly BinarySerializer _serializer = new();
    private readonly MemoryStream _stream = new(4096);
    private TransformSyncEvent _sync = new();
    private byte[] _syncBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var transforms = new List<TransformData>(Characters);
        for (var i = 0; i < Characters; i++)
        {
            // Values vary by index so that the entries differ: character 6 gets platform 6,
            // position (7.5, 0.5, -22.5) and a Y rotation of 66. The largest rotation, 31 * 11 =
            // 341, stays below a full turn.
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
    }

    [Benchmark]
    public long PackTransformSync()
    {
        var stream = Rewind();
        _serializer.Serialize(new BundleMessageWrapper<TransformSyncEvent>(_sync), stream);
        return stream.Position;
    }

    /// <summary>
    /// Reading starts at offset 1 to step over the byte the wrapper puts before the event.
    /// </summary>
    [Benchmark]
    public int UnpackTransformSync() =>
        _serializer.DeserializeAs<TransformSyncEvent>(_syncBytes, 1, _syncBytes.Length - 1).Transforms.Count;

    /// <summary>
    /// Empties the stream but keeps its buffer, so repeated packing doesn't allocate a new one.
    /// </summary>
    private MemoryStream Rewind()
    {
        _stream.Position = 0;
        _stream.SetLength(0);
        return _stream;
    }
}
