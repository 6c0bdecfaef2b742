namespace Talvex.Serialization.Messages.Udp;

/// <summary>
/// Envelope of an outgoing game message: the marker 254, then the inner message as it serialises itself.
/// Delivery options are the inner message's.
/// </summary>
public sealed class BundleMessageWrapper<T> : MessageBase, ISerializable
    where T : MessageBase
{
    public BundleMessageWrapper(T message)
        : base(OperationCodeSpace.GameMarker)
    {
        ArgumentNullException.ThrowIfNull(message);
        Message = message;
    }

    public T Message { get; }

    public override bool IsReliable => Message.IsReliable;

    public override bool IsOrdered => Message.IsOrdered;

    public override void SerializeBody(ITypeWriter writer) => Message.Serialize(writer);

    // The marker, then the inner message through its own fast writer.
    void ISerializable.WriteFast(BinaryTypeWriter writer)
    {
        writer.Write(OperationCode);
        ((ISerializable)Message).WriteFast(writer);
    }

    public override void Deserialize(ITypeReader reader) => throw NotForReading();

    public override void DeserializeBody(ITypeReader reader) => throw NotForReading();

    private static NotSupportedException NotForReading() => new("Should not be used in deserialization process");
}
