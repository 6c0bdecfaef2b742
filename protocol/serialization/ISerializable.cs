namespace Talvex.Serialization;

/// <summary>A wire record: writes its fields in a fixed order and reads them back in the same order.</summary>
public interface ISerializable
{
    void Serialize(ITypeWriter writer);

    void Deserialize(ITypeReader reader);

    /// <summary>
    /// The same bytes as <see cref="Serialize(ITypeWriter)"/> without an interface call per value.
    /// Records marked <see cref="GeneratedWriterAttribute"/> get a generated body; the rest take their interface path.
    /// Generated bodies write in memory order, so the serializer calls this on little-endian machines only.
    /// </summary>
    void WriteFast(BinaryTypeWriter writer) => Serialize(writer);
}
