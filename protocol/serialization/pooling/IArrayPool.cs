namespace Talvex.Serialization.Utils.Pooling;

/// <summary>Rents and returns byte buffers.</summary>
public interface IArrayPool
{
    /// <summary>An array of at least <paramref name="length"/> bytes, possibly longer.</summary>
    byte[] Rent(int length);

    /// <summary>Gives the array back without clearing it.</summary>
    void Return(byte[] array);
}
