using System.Buffers.Binary;
using System.IO.Compression;
using Talvex.Serialization;

namespace Talvex.Common.Utils.Helpers;

public static class CompressHelper
{
    /// <summary>Largest output accepted, so a crafted stream cannot exhaust memory.</summary>
    public const int MaxDecompressedBytes = 64 * 1024 * 1024;

    // Ten header bytes and the eight-byte trailer (CRC-32, then the size mod 2^32).
    private const int MinGzipLength = 18;

    private const long MaxDeflateRatio = 1032;
    private const int MinOutputBuffer = 256;
    private const int GrowthStep = 4 * 1024 * 1024;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Decompresses a whole gzip stream held in memory.</summary>
    /// <exception cref="MalformedDataException">The stream is corrupt, cut short, followed by other bytes or inflates beyond <see cref="MaxDecompressedBytes"/>.</exception>
    public static byte[] Decompress(byte[] data) => Decompress(data, MaxDecompressedBytes);

    /// <summary>As <see cref="Decompress(byte[])"/> with a smaller cap, sized to what the caller expects.</summary>
    public static byte[] Decompress(byte[] data, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, MaxDecompressedBytes);
        if (data.Length < MinGzipLength || data[0] != 0x1F || data[1] != 0x8B)
        {
            throw new MalformedDataException("Not a gzip stream");
        }

        // The last member alone is bigger than the cap: refused before inflating anything.
        var lastSize = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (lastSize > (uint)maxBytes)
        {
            throw TooBig(maxBytes);
        }

        if (lastSize == 0 && !EndsWithEmptyMember(data))
        {
            throw CutOrTrailing();
        }

        // The declared size is exact for one member; deflate cannot expand beyond about 1032 to 1,
        // so a lying size cannot make a small input reserve much.
        var start = (int)Math.Min(Math.Min(lastSize, (long)data.Length * MaxDeflateRatio), maxBytes);
        var output = new byte[Math.Max(start, MinOutputBuffer)];
        var length = 0;
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            while (true)
            {
                if (length == output.Length && !TryGrow(gzip, ref output, ref length, maxBytes))
                {
                    break;
                }

                var read = gzip.Read(output, length, output.Length - length);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new MalformedDataException("Corrupt gzip stream: " + e.Message, e);
        }

        CheckLastTrailer(data, output.AsSpan(0, length));
        if (length != output.Length)
        {
            // Several members, or a trailer that understated the size: the one case that trims.
            Array.Resize(ref output, length);
        }

        return output;
    }

    // Called with a full buffer: a further byte grows it by at most GrowthStep, up to the cap, so a
    // stream that ends exactly at the buffer's end is never grown (or copied) at all.
    private static bool TryGrow(GZipStream gzip, ref byte[] output, ref int length, int maxBytes)
    {
        Span<byte> probe = stackalloc byte[1];
        if (gzip.Read(probe) == 0)
        {
            return false;
        }

        if (output.Length >= maxBytes)
        {
            throw TooBig(maxBytes);
        }

        var grown = (int)Math.Min(maxBytes, (long)output.Length + Math.Min(output.Length, GrowthStep));
        Array.Resize(ref output, grown);
        output[length++] = probe[0];
        return true;
    }

    // A trailer of size 0 and CRC 0 is what trailing zero bytes look like; accept it only as an empty member.
    private static bool EndsWithEmptyMember(byte[] data)
    {
        const int EmptyMemberLength = 20;
        if (data.Length < EmptyMemberLength)
        {
            return false;
        }

        var member = data.AsSpan(data.Length - EmptyMemberLength);
        return member[0] == 0x1F && member[1] == 0x8B && member[2] == 8 && member[3] == 0
            && member[10] == 0x03 && member[11] == 0x00
            && BinaryPrimitives.ReadUInt32LittleEndian(member[12..]) == 0;
    }

    private static MalformedDataException TooBig(int maxBytes) => new($"Decompressed data exceeds {maxBytes} bytes");

    private static MalformedDataException CutOrTrailing() => new("Gzip stream is cut short or has trailing bytes");

    // The inflater checks every trailer it reaches, but ends quietly when the input stops early,
    // handing back part of the data. The last member's trailer must describe the end of the output.
    private static void CheckLastTrailer(byte[] data, ReadOnlySpan<byte> output)
    {
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 8));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (size > (uint)output.Length || Crc32(output[(output.Length - (int)size)..]) != crc)
        {
            throw CutOrTrailing();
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
