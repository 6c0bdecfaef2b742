/*
 * Checks BinarySerializer from the outside: the exact bytes it writes for small records, how it
 * treats slices and streams it is given, and whether one shared instance stands up to nested and
 * parallel calls. Expected bytes are hex strings which the Wire helper converts to and from byte
 * arrays, and Sample is the record used throughout, written as its number and then its text. A
 * second class measures allocation when one pooled stream is reused and a datagram is split, so
 * there the warm-up run must come before the measured ones.
 */
using Talvex.Serialization;

namespace Protocol.Tests.Serialization;

public class SerializerTests
{
    private readonly BinarySerializer _serializer = new();

    [Fact]
    public void Serialize_ReturnsExactlyTheRecordBytes() =>
        Assert.Equal("01 05 02 68 69", Wire.Hex(_serializer.Serialize(new Sample { Number = 5, Text = "hi" })));

    [Fact]
    public void DeserializeAs_Slice_ReadsOnlyInsideTheSlice()
    {
        // Offset 2 and count 6 cover 01 05 02 68 69 EE, so the slice may hold a byte more than the
        // record needs. With count 4 the text claims two bytes but only 68 is inside.
        var data = Wire.Bytes("FF FF 01 05 02 68 69 EE EE");
        var record = _serializer.DeserializeAs<Sample>(data, 2, 6);
        Assert.Equal((5, "hi"), (record.Number, record.Text));

        // The string's last byte lies just outside the slice.
        Assert.Throws<MalformedDataException>(() => _serializer.DeserializeAs<Sample>(data, 2, 4));
        // Offset 5 plus count 5 is 10, past the 9 bytes of data, so the bad range is reported as
        // an argument error and not as malformed data.
        Assert.Throws<ArgumentOutOfRangeException>(() => _serializer.DeserializeAs<Sample>(data, 5, 5));
    }

    [Fact]
    public void DeserializeAs_Stream_ReadsFromPositionAndClosesIt()
    {
        var stream = new MemoryStream(Wire.Bytes("AA 01 05 00"));
        stream.Position = 1;
        var record = _serializer.DeserializeAs<Sample>(stream);
        Assert.Equal((5, ""), (record.Number, record.Text));
        Assert.False(stream.CanRead);
    }

    [Fact]
    public void Serialize_ToStream_LeavesItOpenAfterTheRecord()
    {
        using var stream = new MemoryStream();
        stream.WriteByte(0xAA);
        _serializer.Serialize(new Sample { Number = 300 }, stream);
        Assert.True(stream.CanWrite);
        // One byte for AA, three for the tagged 300 and one for the unset text, which goes out as
        // length 0.
        Assert.Equal(5, stream.Position);
        Assert.Equal("AA 02 2C 01 00", Wire.Hex(stream.ToArray()));
    }

    [Fact]
    public void Serialize_NestedCallOnSameThread_DoesNotDisturbOuterWriter()
    {
        var outer = new Nesting(_serializer);
        Assert.Equal("01 03 01 07 00 01 09", Wire.Hex(_serializer.Serialize(outer)));
    }

    [Fact]
    public void Serialize_ConcurrentCalls_ProduceIndependentResults()
    {
        var results = new string[64];
        Parallel.For(0, results.Length, i =>
            results[i] = Wire.Hex(_serializer.Serialize(new Sample { Number = i, Text = new string('a', i) })));
        for (var i = 0; i < results.Length; i++)
        {
            // The expected text is built one record at a time after the parallel loop. Each index
            // has its own length, so bytes leaking between calls would show up as a mismatch.
            Assert.Equal(Wire.Written(w => new Sample { Number = i, Text = new string('a', i) }.Serialize(w)), results[i]);
        }
    }

    // Embeds another record's serialised bytes, taken with a nested call mid-write.
    private sealed class Nesting(ISerializer serializer) : ISerializable
    {
        public void Serialize(ITypeWriter writer)
        {
            // Writes 3 as a tagged int, 01 03. The nested call on the next line then runs while
            // this writer is half done, and its first byte, the tag 01, is followed by 07 00 and
            // the tagged 9.
            writer.Write(new byte[] { 1, 7, 0 }.Length);
            writer.Write(serializer.Serialize(new Sample { Number = 7 })[0]);
            writer.Write((byte)7);
            writer.Write((byte)0);
            writer.Write(9);
        }

        public void Deserialize(ITypeReader reader) => throw new NotSupportedException();
    }
}

public class HotPathAllocationTests
{
    [Fact]
    public void SerializeIntoPooledStream_AndDatagramSplit_DoNotAllocate()
    {
        var serializer = new BinarySerializer();
        var record = new Sample { Number = 70000, Text = "hello" };
        using var stream = new Talvex.Serialization.Utils.Pooling.PooledMemoryStream(Talvex.Serialization.Utils.Pooling.ArrayPool.Shared, 256);
        var datagram = Wire.Bytes("02 02 00 01 05 03 00 FE 2A 07");

        void Run()
        {
            // Without the reset each run would append to the last one; the closing assertion
            // expects exactly one record after 101 runs.
            stream.Reset();
            serializer.Serialize(record, stream);
            var reader = Talvex.Serialization.Messages.Udp.Datagram.Read(datagram);
            while (reader.MoveNext())
            {
            }
        }

        // The first run pays for one-time costs such as JIT compilation and buffers taken on first
        // use, so that the loop below measures only the steady state.
        Run();
        // The counter covers the current thread only, so the work has to stay on this thread to be
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Run();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("03 70 11 01 00 05 68 65 6C 6C 6F", Wire.Hex(stream.WrittenSpan));
    }
}
