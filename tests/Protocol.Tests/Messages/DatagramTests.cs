/*
 * Checks how several messages are packed into one datagram and walked back out. The layout is a
 * count byte, then for each message a two-byte little-endian length and its bytes. Datagram.Start
 * writes the first message, and Append takes the length so far and returns the new one, so the
 * calls must be chained. Split runs the reader to its end and returns the entries with the
 * truncation flag.
 */
using Protocol.Tests.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Protocol.Tests.Messages;

public class DatagramTests
{
    [Fact]
    public void SingleMessage_IsCountLengthAndBytes()
    {
        var message = Wire.Bytes("01 33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF");
        var buffer = new byte[64];
        var length = Datagram.Start(buffer, message);
        Assert.Equal("01 11 00 " + Wire.Hex(message), Wire.Hex(buffer.AsSpan(0, length)));
    }

    /// <summary>
    /// The first message starts at 3, after the count and its length, and ends at 20. The next
    /// length field puts the second at 22 and the third at 25, for 325 bytes in total. Append also
    /// raises the count in byte 0.
    /// </summary>
    [Fact]
    public void ThreeMessages_BuildAndSplitInOrder()
    {
        byte[][] messages = [Filled(17, 0x05), Filled(1, 0x07), Filled(300, 0x09)];
        var buffer = new byte[1024];
        var length = Datagram.Start(buffer, messages[0]);
        length = Datagram.Append(buffer, length, messages[1]);
        length = Datagram.Append(buffer, length, messages[2]);
        Assert.Equal(1 + (2 + 17) + (2 + 1) + (2 + 300), length);
        Assert.Equal("03 11 00", Wire.Hex(buffer.AsSpan(0, 3)));
        Assert.Equal("01 00 07 2C 01 09", Wire.Hex(buffer.AsSpan(20, 6)));

        var entries = Split(buffer.AsSpan(0, length), out var truncated);
        Assert.False(truncated);
        Assert.Equal(
            [(DatagramEntryKind.Framework, 5, 3, 17), (DatagramEntryKind.Framework, 7, 22, 1), (DatagramEntryKind.Framework, 9, 25, 300)],
            entries.Select(e => (e.Kind, (int)e.Code, e.SliceOffset, e.SliceLength)));
    }

    /// <summary>
    /// A count of zero wins over whatever follows: the last row holds a well-formed message that is
    /// not returned.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("00 01 00 05")]
    public void EmptyOrZeroCount_YieldsNothing(string hex) =>
        Assert.Empty(Split(Wire.Bytes(hex), out _));

    /// <summary>
    /// FE marks a game message. The message lies at offset 3 with length 3, but the code comes from
    /// the byte after the marker, and the slice handed on starts there, at 4 with length 2.
    /// </summary>
    [Fact]
    public void GameMessage_IsHandedOnFromItsSecondByte()
    {
        var entry = Assert.Single(Split(Wire.Bytes("01 03 00 FE 2A 07"), out _));
        Assert.Equal(new DatagramEntry(DatagramEntryKind.Game, 0x2A, 3, 3, 4, 2), entry);
    }

    /// <summary>
    /// Both a zero length and a lone FE marker, which has no code after it, count as empty.
    /// </summary>
    [Fact]
    public void EmptyMessages_AreMarkedButDoNotStopTheRest()
    {
        var entries = Split(Wire.Bytes("03 00 00 01 00 FE 01 00 0A"), out var truncated);
        Assert.False(truncated);
        Assert.Equal(
            [DatagramEntryKind.Empty, DatagramEntryKind.Empty, DatagramEntryKind.Framework],
            entries.Select(e => e.Kind));
        Assert.Equal(0x0A, entries[2].Code);
    }

    /// <summary>
    /// Good messages are returned before the fault is found, so a caller gets entries and the
    /// truncated flag together. In the second row both present messages come out before the missing
    /// third is noticed.
    /// </summary>
    [Theory]
    [InlineData("02 01 00 0A 05 00 0B 0C")] // second length runs past the end
    [InlineData("03 01 00 0A 01 00 0B")] // count larger than the messages present
    [InlineData("02 01 00 0A 01")] // half a length field
    public void LengthPastTheEnd_StopsAfterTheGoodMessages(string hex)
    {
        var entries = Split(Wire.Bytes(hex), out var truncated);
        Assert.True(truncated);
        Assert.Equal(0x0A, entries[0].Code);
        Assert.All(entries, e => Assert.True(e.SliceOffset + e.SliceLength <= Wire.Bytes(hex).Length));
    }

    /// <summary>
    /// The length field holds at most 65,535 and the count byte at most 255, so one more of either
    /// is refused.
    /// </summary>
    [Fact]
    public void Limits_FailBeforeWritingAnything()
    {
        var buffer = new byte[70_000];
        Assert.Throws<ArgumentException>(() => Datagram.Start(buffer, new byte[65_536]));
        Assert.Equal(3 + 65_535, Datagram.Start(buffer, new byte[65_535]));

        var length = Datagram.Start(buffer, [1]);
        for (var i = 1; i < 255; i++)
        {
            length = Datagram.Append(buffer, length, [1]);
        }

        // The snapshot takes in the three bytes a 256th message would occupy, two of length and
        // one of content, so a partial write would show.
        var before = buffer.AsSpan(0, length + 3).ToArray();
        Assert.Throws<InvalidOperationException>(() => Datagram.Append(buffer, length, [1]));
        Assert.Equal(before, buffer.AsSpan(0, length + 3).ToArray());
        Assert.False(Datagram.CanAppend(buffer, length, 1, 70_000));
        Assert.Equal(255, Split(buffer.AsSpan(0, length), out _).Count);

        var small = new byte[8];
        // Five bytes are used, and another two-byte message needs four more, one beyond the
        // buffer. The count must still be 1 after the refusal.
        var used = Datagram.Start(small, [1, 2]);
        Assert.False(Datagram.CanAppend(small, used, 2, small.Length));
        Assert.Throws<ArgumentException>(() => Datagram.Append(small, used, [1, 2]));
        Assert.Equal("01 02 00 01 02 00 00 00", Wire.Hex(small));
    }

    private static List<DatagramEntry> Split(ReadOnlySpan<byte> datagram, out bool truncated)
    {
        var entries = new List<DatagramEntry>();
        var reader = Datagram.Read(datagram);
        while (reader.MoveNext())
        {
            entries.Add(reader.Current);
        }

        // Truncated is read only after the loop, because the reader meets the fault while moving.
        truncated = reader.Truncated;
        return entries;
    }

    /// <summary>
    /// Length must be at least 1, since the first byte takes the code.
    /// </summary>
    private static byte[] Filled(int length, byte code)
    {
        var bytes = new byte[length];
        bytes[0] = code;
        return bytes;
    }
}
