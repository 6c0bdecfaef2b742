using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Serialization;

/// <summary>
/// The binary serializer. Stateless towards callers; a pooled stream keeps its own writer and each
/// thread keeps one idle reader, so the send and dispatch paths do not allocate them per message.
/// </summary>
public sealed class BinarySerializer : ISerializer
{
    private const int InitialBufferSize = 256;

    [ThreadStatic]
    private static BinaryTypeWriter? t_writer;

    [ThreadStatic]
    private static BinaryTypeReader? t_idleReader;

    public byte[] Serialize(ISerializable record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new PooledMemoryStream(ArrayPool.Shared, InitialBufferSize);
        Serialize(record, stream);
        return stream.WrittenSpan.ToArray();
    }

    public void Serialize(ISerializable record, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(stream);

        // A pooled stream carries its own writer: no lookup, no binding, and the index stays in
        // the writer until the stream is next asked for it.
        if (stream is PooledMemoryStream pooled)
        {
            if (BitConverter.IsLittleEndian)
            {
                record.WriteFast(pooled.Writer);
            }
            else
            {
                record.Serialize(pooled.Writer);
            }

            return;
        }

        SerializeToPlainStream(record, stream);
    }

    /// <summary>
    /// A marker byte, then the record, into a pooled stream at its write index: a framed form (the game's marker
    /// before its messages) without a wrapper record around each one.
    /// </summary>
    public void Serialize(byte marker, ISerializable record, PooledMemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(stream);
        Write(stream.Writer, marker, record);
    }

    /// <summary>
    /// The record, behind <paramref name="marker"/> when that is a byte value (-1: none), written straight into
    /// <paramref name="target"/> from <paramref name="position"/> with no copy between: into a datagram's free tail, say.
    /// The target is only written, never grown or kept. Returns where the bytes end there, or -1 when they outgrew it
    /// and moved into <paramref name="stream"/>, whose content they then are.
    /// </summary>
    public int SerializeAt(byte[] target, int position, int marker, ISerializable record, PooledMemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(stream);
        var writer = stream.OpenWindow(target, position);
        Write(writer, marker, record);
        return ReferenceEquals(writer._buffer, target) ? writer._pos : -1;
    }

    // The marker when it is a byte value (-1: none), then the record through its fast writer where the machine allows.
    private static void Write(BinaryTypeWriter writer, int marker, ISerializable record)
    {
        if (marker >= 0)
        {
            writer.Write((byte)marker);
        }

        if (BitConverter.IsLittleEndian)
        {
            record.WriteFast(writer);
        }
        else
        {
            record.Serialize(writer);
        }
    }

    private static void SerializeToPlainStream(ISerializable record, Stream stream)
    {
        // One writer per thread; a nested call on this thread while it is busy gets a fresh one.
        var writer = t_writer ??= BinaryTypeWriter.ForPlainStreams();
        if (writer.InUse)
        {
            writer = BinaryTypeWriter.ForPlainStreams();
        }

        writer.Begin(stream);
        try
        {
            record.Serialize(writer);
        }
        finally
        {
            writer.End();
        }

        stream.Flush();
    }

    public T DeserializeAs<T>(byte[] data)
        where T : ISerializable, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        return DeserializeAs<T>(data, 0, data.Length);
    }

    public T DeserializeAs<T>(byte[] data, int offset, int length)
        where T : ISerializable, new()
    {
        var record = new T();
        Deserialize(record, data, offset, length);
        return record;
    }

    /// <summary>Reads what is left of the stream, then closes it.</summary>
    public T DeserializeAs<T>(Stream stream)
        where T : ISerializable, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        using (stream)
        {
            var record = new T();
            record.Deserialize(new BinaryTypeReader(stream));
            return record;
        }
    }

    /// <summary>Fills an existing record from a slice, for callers that make the record themselves.</summary>
    public void Deserialize(ISerializable record, byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(data);
        BinaryTypeReader.ValidateSlice(data, offset, length);

        var reader = t_idleReader;
        t_idleReader = null;
        if (reader is null)
        {
            reader = new BinaryTypeReader(data, offset, length);
        }
        else
        {
            reader.Reset(data, offset, length);
        }

        try
        {
            record.Deserialize(reader);
        }
        finally
        {
            reader.Reset([], 0, 0);
            t_idleReader = reader;
        }
    }
}
