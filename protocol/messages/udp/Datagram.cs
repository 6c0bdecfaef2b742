using System.Buffers.Binary;

namespace Talvex.Serialization.Messages.Udp;

/// <summary>
/// Datagram layout: a count byte N (1..255), then per message a 2-byte little-endian length and the
/// message. Pure functions over spans, shared by the batching sender and the receiving dispatch.
/// </summary>
public static class Datagram
{
    public const int MaxMessages = byte.MaxValue;
    public const int MaxMessageLength = ushort.MaxValue;
    public const int CountSize = 1;
    public const int LengthSize = 2;

    /// <summary>Bytes a message of <paramref name="messageLength"/> takes inside a datagram.</summary>
    public static int EntrySize(int messageLength) => LengthSize + messageLength;

    /// <summary>Size of a datagram holding just one message of <paramref name="messageLength"/>.</summary>
    public static int SizeWithOne(int messageLength) => CountSize + EntrySize(messageLength);

    /// <summary>The message count of a datagram; an empty datagram holds none.</summary>
    public static int Count(ReadOnlySpan<byte> datagram) => datagram.IsEmpty ? 0 : datagram[0];

    /// <summary>
    /// Whether a message fits into a datagram of <paramref name="length"/> bytes without passing the
    /// count limit or <paramref name="maxDatagramSize"/>.
    /// </summary>
    public static bool CanAppend(ReadOnlySpan<byte> datagram, int length, int messageLength, int maxDatagramSize) =>
        Count(datagram) < MaxMessages
        && messageLength <= MaxMessageLength
        && (long)length + EntrySize(messageLength) <= maxDatagramSize;

    /// <summary>Writes a datagram holding one message; returns its length.</summary>
    public static int Start(Span<byte> destination, ReadOnlySpan<byte> message)
    {
        CheckMessage(message);
        if (destination.Length < SizeWithOne(message.Length))
        {
            throw new ArgumentException("The destination cannot hold the datagram.", nameof(destination));
        }

        destination[0] = 1;
        WriteEntry(destination[CountSize..], message);
        return SizeWithOne(message.Length);
    }

    /// <summary>
    /// Appends a message to a datagram whose first <paramref name="length"/> bytes are in use; returns the
    /// new length. Fails before writing anything when a limit would be passed.
    /// </summary>
    public static int Append(Span<byte> datagram, int length, ReadOnlySpan<byte> message)
    {
        CheckMessage(message);
        if (length < CountSize + LengthSize || length > datagram.Length || datagram[0] == 0)
        {
            throw new ArgumentException("Not a started datagram.", nameof(length));
        }

        if (datagram[0] == MaxMessages)
        {
            throw new InvalidOperationException($"A datagram holds at most {MaxMessages} messages.");
        }

        if (datagram.Length - length < EntrySize(message.Length))
        {
            throw new ArgumentException("The datagram buffer cannot hold the message.", nameof(datagram));
        }

        datagram[0]++;
        WriteEntry(datagram[length..], message);
        return length + EntrySize(message.Length);
    }

    /// <summary>Walks the messages of a received datagram.</summary>
    public static DatagramReader Read(ReadOnlySpan<byte> datagram) => new(datagram);

    private static void CheckMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessageLength)
        {
            throw new ArgumentException($"A message is at most {MaxMessageLength} bytes, got {message.Length}.", nameof(message));
        }
    }

    private static void WriteEntry(Span<byte> destination, ReadOnlySpan<byte> message)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(destination, (ushort)message.Length);
        message.CopyTo(destination[LengthSize..]);
    }
}

/// <summary>What a datagram entry holds.</summary>
public enum DatagramEntryKind : byte
{
    /// <summary>Nothing to dispatch: a zero-length message, or the game marker with nothing after it.</summary>
    Empty = 0,
    Framework = 1,
    Game = 2,
}

/// <summary>
/// One message inside a datagram. <see cref="SliceOffset"/>/<see cref="SliceLength"/> is what the handler
/// table decodes: the whole message for framework codes, the part after the marker for game codes.
/// </summary>
public readonly record struct DatagramEntry(DatagramEntryKind Kind, byte Code, int Offset, int Length, int SliceOffset, int SliceLength);

/// <summary>
/// Enumerates the messages of a datagram without allocating. A length that runs past the end stops the walk
/// and sets <see cref="Truncated"/>; no byte outside the datagram is read.
/// </summary>
public ref struct DatagramReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _left;
    private int _position;

    public DatagramReader(ReadOnlySpan<byte> datagram)
    {
        _data = datagram;
        _left = Datagram.Count(datagram);
        _position = Datagram.CountSize;
        Current = default;
        Truncated = false;
    }

    public DatagramEntry Current { get; private set; }

    /// <summary>True once a stated length was found to run past the end of the datagram.</summary>
    public bool Truncated { get; private set; }

    public readonly DatagramReader GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_left == 0)
        {
            return false;
        }

        _left--;
        if (_data.Length - _position < Datagram.LengthSize)
        {
            return Stop();
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(_data[_position..]);
        var offset = _position + Datagram.LengthSize;
        if (_data.Length - offset < length)
        {
            return Stop();
        }

        _position = offset + length;
        Current = Classify(offset, length);
        return true;
    }

    private readonly DatagramEntry Classify(int offset, int length)
    {
        if (length == 0)
        {
            return new DatagramEntry(DatagramEntryKind.Empty, 0, offset, 0, offset, 0);
        }

        var first = _data[offset];
        if (!OperationCodeSpace.IsGameMessage(first))
        {
            return new DatagramEntry(DatagramEntryKind.Framework, first, offset, length, offset, length);
        }

        return length == 1
            ? new DatagramEntry(DatagramEntryKind.Empty, first, offset, 1, offset + 1, 0)
            : new DatagramEntry(DatagramEntryKind.Game, _data[offset + 1], offset, length, offset + 1, length - 1);
    }

    private bool Stop()
    {
        _left = 0;
        Truncated = true;
        Current = default;
        return false;
    }
}
