using Talvex.Serialization;

namespace Plix.Shared.Data.DTO;

/// <summary>A GUID sent as a byte array: tagged length 16, then the GUID codec's 16 bytes.</summary>
internal static class GuidBytes
{
    private const int Length = 16;

    public static void Write(ITypeWriter writer, Guid value)
    {
        writer.Write(Length);
        writer.Write(value);
    }

    public static Guid Read(ITypeReader reader, string field)
    {
        var bytes = reader.ReadBytes();
        if (bytes.Length != Length)
        {
            throw new MalformedDataException($"{field} must be {Length} bytes, got {bytes.Length}");
        }

        return new Guid(bytes);
    }
}
