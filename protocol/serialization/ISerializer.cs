namespace Talvex.Serialization;

/// <summary>Whole-record encoding; stateless and safe to share between threads.</summary>
public interface ISerializer
{
    /// <summary>A new array holding exactly the record's bytes.</summary>
    byte[] Serialize(ISerializable record);

    T DeserializeAs<T>(byte[] data)
        where T : ISerializable, new();

    /// <summary>Reads only inside the slice; bytes after the record are ignored.</summary>
    T DeserializeAs<T>(byte[] data, int offset, int length)
        where T : ISerializable, new();

    /// <summary>Writes at the stream's position; the stream stays open and the caller's.</summary>
    void Serialize(ISerializable record, Stream stream);
}
