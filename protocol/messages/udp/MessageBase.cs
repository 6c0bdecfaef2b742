/*
 * Frames a message by writing the operation code ahead of whatever SerializeBody adds, and reads
 * both back in that order. The static GetOperationCode peeks at the code in a raw buffer, so a
 * caller can learn it without decoding the body.
 */
namespace Talvex.Serialization.Messages.Udp;

/// <summary>A UDP message: its one-byte operation code, then the body.</summary>
public abstract class MessageBase : ISerializable
{
    protected MessageBase(byte operationCode) => OperationCode = operationCode;

    public byte OperationCode { get; protected set; }

    public virtual bool IsReliable => false;

    public virtual bool IsOrdered => false;

    public virtual void Serialize(ITypeWriter writer)
    {
        writer.Write(OperationCode);
        SerializeBody(writer);
    }

    public virtual void Deserialize(ITypeReader reader)
    {
        OperationCode = reader.ReadByte();
        DeserializeBody(reader);
    }

    public abstract void SerializeBody(ITypeWriter writer);

    public abstract void DeserializeBody(ITypeReader reader);

    public static ushort GetOperationCode(byte[] buffer) => GetOperationCode(buffer, 0);

    /// <summary>
    /// The offset must lie inside the buffer, so an empty buffer throws for every offset. One byte
    /// is read and widened, giving 0 to 255.
    /// </summary>
    public static ushort GetOperationCode(byte[] buffer, int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(offset, buffer.Length);
        return buffer[offset];
    }
}
