using System.Text;

namespace DevServer.Web;

/// <summary>An HTTP response body without fields: result code byte and message; any response type reads it.</summary>
public static class BodilessResponse
{
    public static byte[] Write(byte resultCode, string message)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(resultCode);
            writer.Write(message);
        }

        return buffer.ToArray();
    }
}
