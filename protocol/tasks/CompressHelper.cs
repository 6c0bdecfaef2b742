using System.Buffers.Binary;
using System.IO.Compression;

namespace Talvex.Common.Utils.Helpers;

public static class CompressHelper
{
    /// <summary>Largest output accepted, so a crafted stream cannot exhaust memory.</summary>
    public const int MaxDecompressedBytes = 64 * 1024 * 1024;

    // Ten header bytes and the eight-byte trailer (CRC-32, then the size mod 2^32).
    private const int MinGzipLength = 18;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Decompresses a whole gzip stream held in memory.</summary>
    /// <exception cref="InvalidDataException">The stream is corrupt, cut short or inflates beyond <see cref="MaxDecompressedBytes"/>.</exception>
    public static byte[] Decompress(byte[] data) => Decompress(data, MaxDecompressedBytes);

    internal static byte[] Decompress(byte[] data, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < MinGzipLength || data[0] != 0x1F || data[1] != 0x8B)
        {
            throw new InvalidDataException("Not a gzip stream");
        }

        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                throw new InvalidDataException($"Decompressed data exceeds {maxBytes} bytes");
            }

            output.Write(buffer, 0, read);
        }

        var result = output.ToArray();
        CheckLastTrailer(data, result);
        return result;
    }

    // The inflater checks every trailer it reaches, but ends quietly when the input stops early,
    // handing back part of the data. The last member's trailer must describe the end of the output.
    private static void CheckLastTrailer(byte[] data, byte[] output)
    {
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 8));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (size > (uint)output.Length || Crc32(output.AsSpan(output.Length - (int)size)) != crc)
        {
            throw new InvalidDataException("Gzip stream is cut short or has trailing bytes");
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFF_FFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB8_8320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
