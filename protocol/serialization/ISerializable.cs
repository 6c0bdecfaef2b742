namespace Talvex.Serialization;

/// <summary>A wire record: writes its fields in a fixed order and reads them back in the same order.</summary>
public interface ISerializable
{
    void Serialize(ITypeWriter writer);

    void Deserialize(ITypeReader reader);
}
