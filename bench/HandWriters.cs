/*
 * Writes three messages field by field into a caller's span, without the serialiser. Each writer
 * keeps a running offset n and returns the number of bytes written, while Int encodes the
 * variable-width integers for all of them. Field order and widths are the wire format, so a change
 * here must match the record's own Serialize; a span that is too short throws.
 */
using System.Buffers.Binary;
using System.Text;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Messages.MM;

namespace Bench;

/// <summary>Plain span writers of the benchmarked records' bytes: the hand-written baselines of the serialiser.</summary>
internal static class HandWriters
{
    /// <summary>The same bytes as JoinInfoEvent.Serialize.</summary>
    public static int JoinInfoEvent(Span<byte> span, JoinInfoEvent message)
    {
        var info = message.JoinInfo!;
        var n = 0;
        span[n++] = message.OperationCode;
        span[n++] = 1;
        n += Int(span[n..], info.Id);
        // The text goes one byte past n and its length is then filled in at n, which saves
        // counting the bytes first. One byte of length limits the text to 255 bytes.
        var textLength = Encoding.UTF8.GetBytes(info.ServerIpAddress, span[(n + 1)..]);
        span[n] = (byte)textLength;
        n += 1 + textLength;
        BinaryPrimitives.WriteUInt16LittleEndian(span[n..], info.ServerPort);
        n += 2;
        info.RoomId.TryWriteBytes(span[n..]);
        n += 16;
        span[n++] = (byte)info.Status;
        n += Int(span[n..], info.CurrentPlayers);
        n += Int(span[n..], info.MaxPlayers);
        span[n++] = info.JoinToExisting ? (byte)1 : (byte)0;
        return n;
    }

    /// <summary>The same bytes as the primitive event's Serialize.</summary>
    public static int Primitive(Span<byte> span, SerializationBenchmarks.PrimitiveEvent e)
    {
        span[0] = e.OperationCode;
        // Int takes 2, 3 or 5 bytes, so n is 3, 4 or 6; the fixed-width fields after it take 18
        // bytes in all.
        var n = 1 + Int(span[1..], e.Count);
        BinaryPrimitives.WriteSingleLittleEndian(span[n..], e.Speed);
        BinaryPrimitives.WriteInt64LittleEndian(span[(n + 4)..], e.Stamp);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(n + 12)..], e.Port);
        span[n + 14] = e.Flag ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt16LittleEndian(span[(n + 15)..], e.Delta);
        span[n + 17] = e.Kind;
        return n + 18;
    }

    /// <summary>The same bytes as TransformSyncEvent.Serialize: count, then each sample, then the server time.</summary>
    public static int TransformSync(Span<byte> span, TransformSyncEvent e)
    {
        var n = 0;
        span[n++] = e.OperationCode;
        n += Int(span[n..], e.Transforms.Count);
        foreach (var t in e.Transforms)
        {
            n += Int(span[n..], t.Id);
            n += Int(span[n..], t.CharacterIndex);
            // An optional value is a presence byte of 1 or 0, followed by the value only when
            // present.
            span[n++] = t.PlatformIndex.HasValue ? (byte)1 : (byte)0;
            if (t.PlatformIndex is { } platform)
            {
                span[n++] = platform;
            }

            span[n++] = t.Position is null ? (byte)0 : (byte)1;
            if (t.Position is { } p)
            {
                n += Int(span[n..], p.Id);
                n += Int(span[n..], PositionPacking.PackedLength);
                PositionPacking.Pack(p.X, p.Y, p.Z, span[n..]);
                n += PositionPacking.PackedLength;
            }

            n += Int(span[n..], t.RotationXEuler);
            n += Int(span[n..], t.RotationYEuler);
        }

        BinaryPrimitives.WriteSingleLittleEndian(span[n..], e.ServerTime);
        return n + 4;
    }

    private static int Int(Span<byte> span, int value)
    {
        // A width tag of 1, 2 or 3 comes first, then the smallest form that fits: 200 takes 2
        // bytes in all, 256 and -1 take 3, and 40000 takes 5. The uint cast makes negatives huge,
        // so they fail this first test.
        if ((uint)value <= 255)
        {
            span[0] = 1;
            span[1] = (byte)value;
            return 2;
        }

        if (value == (short)value)
        {
            span[0] = 2;
            BinaryPrimitives.WriteInt16LittleEndian(span[1..], (short)value);
            return 3;
        }

        span[0] = 3;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], value);
        return 5;
    }
}
