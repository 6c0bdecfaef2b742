using Protocol.Tests.Serialization;
using Talvex.Serialization;

namespace Talvex.Protocol.Tests.Replication;

/// <summary>Checks a record against its literal bytes in both directions.</summary>
internal static class WireCase
{
    public static string Normalize(string hex) => Wire.Hex(Wire.Bytes(hex));

    /// <summary>Writes the record, compares with the hex, reads the hex into a fresh instance and writes that again.</summary>
    public static ISerializable AssertBytes(ISerializable record, string hex)
    {
        var expected = Normalize(hex);
        Assert.Equal(expected, Wire.Serialized(record));

        var copy = (ISerializable)Activator.CreateInstance(record.GetType())!;
        var bytes = Wire.Bytes(hex);
        new BinarySerializer().Deserialize(copy, bytes, 0, bytes.Length);
        Assert.Equal(expected, Wire.Serialized(copy));
        return copy;
    }
}
