/*
 * Tests the write-only PooledMemoryStream, which rents its buffer from an IArrayPool, and
 * TalvexStreamPool, which remembers a buffer size per type. The stream tests cover growth,
 * closing, several writers sharing one stream, and windows, where output goes straight into an
 * array the caller owns. CountingPool rents exact lengths and records what comes back, so buffer
 * sizes and ownership can be asserted.
 */
using Talvex.Serialization.Utils.Pooling;

namespace Protocol.Tests.Serialization;

public class PooledStreamTests
{
    [Fact]
    public void Grows_ToDoubleOrMore_KeepingEarlierBytes()
    {
        var pool = new CountingPool();
        using var stream = new PooledMemoryStream(pool, 4);
        stream.Write([1, 2, 3]);
        stream.Write([4, 5]);
        // Five bytes do not fit in 4, so the buffer doubles to 8.
        Assert.Equal(8, stream.GetBuffer().Length);
        stream.Write(new byte[20]);
        // Doubling to 16 would not hold 25 bytes. The new size is the old 8 plus the 20 incoming,
        // so it exceeds the content length.
        Assert.Equal(28, stream.GetBuffer().Length);
        Assert.Equal(25, stream.Length);
        Assert.Equal(25, stream.Position);
        Assert.Equal("01 02 03 04 05 00", Wire.Hex(stream.WrittenSpan[..6]));
        // The outgrown buffers of 4 and 8 went back; the one of 28 is still in use.
        Assert.Equal(2, pool.Returned.Count);
    }

    [Fact]
    public void Close_ReturnsBufferOnce_ThenRefusesUse()
    {
        var pool = new CountingPool();
        var stream = new PooledMemoryStream(pool, 8);
        var buffer = stream.GetBuffer();
        stream.Close();
        // A second close must not return the buffer again, or the pool could hand one array to two
        // renters.
        stream.Close();
        Assert.Equal([buffer], pool.Returned);
        Assert.Throws<ObjectDisposedException>(() => stream.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => stream.Write([1], 0, 1));
        Assert.Throws<ObjectDisposedException>(() => stream.GetBuffer());
        Assert.Throws<ObjectDisposedException>(() => new Talvex.Serialization.BinaryTypeWriter(stream).Write(5));
        Assert.Throws<ObjectDisposedException>(() => new Talvex.Serialization.BinaryTypeWriter(stream).Write("text"));
        Assert.False(stream.CanWrite);
    }

    [Fact]
    public void ReadAndSeek_AreNotImplemented()
    {
        using var stream = new PooledMemoryStream(new CountingPool(), 8);
        Assert.False(stream.CanRead);
        Assert.False(stream.CanSeek);
        Assert.Throws<NotImplementedException>(() => stream.Read(new byte[1], 0, 1));
        Assert.Throws<NotImplementedException>(() => stream.Seek(0, SeekOrigin.Begin));
    }

    /// <summary>
    /// 100 becomes 150 and rounds up to 160; 1000 becomes 1500 and rounds up to 1504. Length 0
    /// still yields 16, so a recorded size is not zero.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(100, 160)]
    [InlineData(1000, 1504)]
    public void SizeStatistic_IsOneAndAHalfTimesRoundedUpToSixteen(int length, int size) =>
        Assert.Equal(size, TalvexStreamPool.SizeFor(length));

    [Fact]
    public void SizeStatistic_NeverShrinks_AndSizesLaterStreams()
    {
        var pool = new TalvexStreamPool(64);
        // Recorded sizes are static and keyed by type, so a private type of its own keeps other
        // tests from affecting these figures.
        var type = typeof(StatisticProbe);
        using (var first = pool.Rent(type))
        {
            Assert.True(first.GetBuffer().Length >= 64);
        }

        Return(pool, type, 100);
        Assert.Equal(160, TalvexStreamPool.RecordedSize(type));
        // On its own 50 would give 80, below the recorded 160, so the record stays.
        Return(pool, type, 50);
        Assert.Equal(160, TalvexStreamPool.RecordedSize(type));
        Return(pool, type, 200);
        Assert.Equal(304, TalvexStreamPool.RecordedSize(type));
        using var sized = pool.Rent(type);
        Assert.True(sized.GetBuffer().Length >= 304);
    }

    [Fact]
    public void Writers_the_serializer_and_plain_writes_interleave_on_one_stream_in_order()
    {
        // Each writer holds the index while it writes; whichever comes next takes it over.
        using var stream = new PooledMemoryStream(new CountingPool(), 2);
        var first = new Talvex.Serialization.BinaryTypeWriter(stream);
        var second = new Talvex.Serialization.BinaryTypeWriter(stream);
        first.Write(300);
        second.Write((byte)7);
        stream.WriteByte(8);
        first.Write("ab");
        new Talvex.Serialization.BinarySerializer().Serialize(new ByteRecord(9), stream);
        second.Write(1);
        Assert.Equal(stream.WrittenSpan.Length, stream.Length);
        // In order: 300 as 02 2C 01, byte 7, byte 8, "ab" with its length, the record's 9, and 1
        // as 01 01. That makes 11 bytes, the length checked next.
        Assert.Equal("02 2C 01 07 08 02 61 62 09 01 01", Wire.Hex(stream.WrittenSpan));
        Assert.Equal(11, stream.GetBuffer(out var length).Length >= 11 ? length : -1);

        stream.Reset();
        // This writer has written before, so it must pick up the reset position instead of
        // continuing from its old one.
        first.Write((byte)5);
        Assert.Equal("05", Wire.Hex(stream.WrittenSpan));
    }

    [Fact]
    public void A_marker_and_its_record_land_behind_what_the_stream_holds_and_grow_it()
    {
        using var stream = new PooledMemoryStream(new CountingPool(), 2);
        var serializer = new Talvex.Serialization.BinarySerializer();
        stream.WriteByte(1);
        serializer.Serialize(0xFE, new ByteRecord(9), stream);
        serializer.Serialize(0xFE, new ByteRecord(10), stream);
        Assert.Equal("01 FE 09 FE 0A", Wire.Hex(stream.WrittenSpan));
    }

    [Fact]
    public void A_window_writes_straight_into_the_callers_array_and_leaves_the_streams_content_alone()
    {
        var pool = new CountingPool();
        using var stream = new PooledMemoryStream(pool, 8);
        var serializer = new Talvex.Serialization.BinarySerializer();
        stream.WriteByte(7);
        var target = new byte[6];

        // The marker and the record's byte land at indexes 2 and 3, so the window ends at 4, an
        // index into the array and not a byte count. The second window starts there and ends at 5.
        stream.OpenWindow(target, 2);
        serializer.Serialize(0xFE, new ByteRecord(9), stream);
        Assert.Equal(4, stream.WindowEnd(target));

        // The same window moves on to a new position.
        stream.OpenWindow(target, 4);
        serializer.Serialize(new ByteRecord(10), stream);
        Assert.Equal(5, stream.WindowEnd(target));
        Assert.Equal("00 00 FE 09 0A 00", Wire.Hex(target));

        // Any other use closes the window; the stream's own content is as it was.
        stream.WriteByte(8);
        // -1 tells the caller that its array no longer holds the latest output.
        Assert.Equal(-1, stream.WindowEnd(target));
        Assert.Equal("07 08", Wire.Hex(stream.WrittenSpan));
        Assert.Empty(pool.Returned);
    }

    [Fact]
    public void Bytes_that_outgrow_the_window_move_into_the_stream_and_the_array_is_never_pooled()
    {
        var pool = new CountingPool();
        using var stream = new PooledMemoryStream(pool, 4);
        var serializer = new Talvex.Serialization.BinarySerializer();
        var target = new byte[4];

        // Marker, length and six letters need 8 bytes, but from index 2 only 2 are free. The whole
        // output, including the part that would have fitted, then stands in the stream, and -1
        // tells the caller to take it from there. The caller still owns the array, so pooling it
        // would let another renter overwrite it.
        Assert.Equal(-1, serializer.SerializeAt(target, 2, 0xFE, new TextRecord("abcdef"), stream));
        Assert.Equal("FE 06 61 62 63 64 65 66", Wire.Hex(stream.WrittenSpan));
        Assert.DoesNotContain(target, pool.Returned);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.OpenWindow(target, 5));
    }

    private sealed class TextRecord(string value) : Talvex.Serialization.ISerializable
    {
        public void Serialize(Talvex.Serialization.ITypeWriter writer) => writer.Write(value);

        public void Deserialize(Talvex.Serialization.ITypeReader reader) => throw new NotSupportedException();
    }

    private sealed class ByteRecord(byte value) : Talvex.Serialization.ISerializable
    {
        public void Serialize(Talvex.Serialization.ITypeWriter writer) => writer.Write(value);

        public void Deserialize(Talvex.Serialization.ITypeReader reader) => throw new NotSupportedException();
    }

    /// <summary>
    /// Feeds one written length into the size statistic; the stream is closed when the helper ends.
    /// </summary>
    private static void Return(TalvexStreamPool pool, Type type, int length)
    {
        using var stream = new PooledMemoryStream(ArrayPool.Shared, length);
        stream.Write(new byte[length]);
        pool.Return(stream, type);
        Assert.True(stream.CanWrite); // Return records only; the owner closes
    }

    private sealed class StatisticProbe;

    private sealed class CountingPool : IArrayPool
    {
        public List<byte[]> Returned { get; } = [];

        /// <summary>
        /// Exact lengths, unlike a shared pool that may hand out larger arrays, make the buffer
        /// size assertions possible.
        /// </summary>
        public byte[] Rent(int length) => new byte[length];

        public void Return(byte[] array) => Returned.Add(array);
    }
}
