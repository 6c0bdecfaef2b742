/*
 * Writes and reads an identified record through a fixed frame: the id goes first, then the
 * subclass's body, and both directions must keep that same order.
 */
namespace Talvex.Serialization.Messages;

/// <summary>An identified record: the tagged <see cref="Id"/>, then the body.</summary>
public abstract class EntityBase : ISerializable
{
    public int Id { get; set; }

    public virtual void Serialize(ITypeWriter writer)
    {
        writer.Write(Id);
        SerializeBody(writer);
    }

    public virtual void Deserialize(ITypeReader reader)
    {
        Id = reader.ReadInt();
        DeserializeBody(reader);
    }

    public abstract void SerializeBody(ITypeWriter writer);

    public abstract void DeserializeBody(ITypeReader reader);
}
