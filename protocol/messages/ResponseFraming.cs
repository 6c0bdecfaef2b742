namespace Talvex.Serialization.Messages;

/// <summary>What the shared response framing reads and writes: the outcome, its text and the body.</summary>
public interface IFramedResponse
{
    ResultCode ResultCode { get; set; }

    string Message { get; set; }

    void SerializeResponseBody(ITypeWriter writer);

    void DeserializeResponseBody(ITypeReader reader);
}

/// <summary>
/// The framing every response shares, over HTTP and UDP alike: the result code as one byte, the message text,
/// then the body only when the code is <see cref="ResultCode.OK"/>.
/// </summary>
public static class ResponseFraming
{
    public static void Write<T>(ITypeWriter writer, T response)
        where T : IFramedResponse
    {
        writer.Write((byte)response.ResultCode);
        writer.Write(response.Message);
        if (response.ResultCode == ResultCode.OK)
        {
            response.SerializeResponseBody(writer);
        }
    }

    /// <summary>Reads into <paramref name="response"/>; with <paramref name="rejectUnknownCode"/> a code nobody defined fails instead of reading as a failure.</summary>
    public static void Read<T>(ITypeReader reader, T response, bool rejectUnknownCode)
        where T : IFramedResponse
    {
        var code = reader.ReadByte();
        if (rejectUnknownCode && !Enum.IsDefined((ResultCode)code))
        {
            throw new MalformedDataException($"Unknown result code {code}");
        }

        response.ResultCode = (ResultCode)code;
        response.Message = reader.ReadString();
        if (response.ResultCode == ResultCode.OK)
        {
            response.DeserializeResponseBody(reader);
        }
    }
}
