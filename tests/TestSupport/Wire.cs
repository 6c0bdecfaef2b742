using Talvex.Serialization;
using Talvex.Serialization.Utils.Pooling;

namespace TestSupport;

/// <summary>Hex helpers for byte-exact codec tests.</summary>
public static class Wire
{
    /// <summary>Upper-case hex bytes separated by single spaces.</summary>
    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var hex = Convert.ToHexString(bytes);
        return string.Join(' ', Enumerable.Range(0, hex.Length / 2).Select(i => hex.Substring(i * 2, 2)));
    }

    /// <summary>Parses hex with any whitespace between bytes.</summary>
    public static byte[] Bytes(string hex) =>
        Convert.FromHexString(string.Concat(hex.Where(c => !char.IsWhiteSpace(c))));

    /// <summary>What the writer puts on the wire for <paramref name="write"/>, as hex.</summary>
    public static string Written(Action<ITypeWriter> write)
    {
        using var stream = new PooledMemoryStream(ArrayPool.Shared, 4);
        write(new BinaryTypeWriter(stream));
        return Hex(stream.WrittenSpan);
    }

    public static string Serialized(ISerializable record) => Hex(new BinarySerializer().Serialize(record));

    public static ITypeReader Reader(string hex) => new BinaryTypeReader(Bytes(hex));

    public static T Read<T>(string hex)
        where T : ISerializable, new() => new BinarySerializer().DeserializeAs<T>(Bytes(hex));
}
