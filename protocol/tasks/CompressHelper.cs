using System.IO.Compression;

namespace Talvex.Common.Utils.Helpers;

public static class CompressHelper
{
    /// <summary>Largest output accepted, so a crafted stream cannot exhaust memory.</summary>
    public const int MaxDecompressedBytes = 64 * 1024 * 1024;

    /// <summary>Decompresses a whole gzip stream held in memory.</summary>
    /// <exception cref="InvalidDataException">The stream is corrupt or inflates beyond <see cref="MaxDecompressedBytes"/>.</exception>
    public static byte[] Decompress(byte[] data) => Decompress(data, MaxDecompressedBytes);

    internal static byte[] Decompress(byte[] data, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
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

        return output.ToArray();
    }
}
