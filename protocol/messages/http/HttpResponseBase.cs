using System.Diagnostics.CodeAnalysis;

namespace Talvex.Serialization.Messages.Http;

/// <summary>An HTTP response body: result code byte and message, then the fields only on success.</summary>
public abstract class HttpResponseBase : ISerializable, IFramedResponse
{
    private string _message = string.Empty;

    public ResultCode ResultCode { get; set; } = ResultCode.OK;

    /// <summary>Never null; null is taken as the empty text.</summary>
    [AllowNull]
    public string Message
    {
        get => _message;
        set => _message = value ?? string.Empty;
    }

    public bool Success => ResultCode == ResultCode.OK;

    public void Serialize(ITypeWriter writer) => ResponseFraming.Write(writer, this);

    // Garbage read as a failure would carry an arbitrary code; a code nobody defined is no answer at all.
    public void Deserialize(ITypeReader reader) => ResponseFraming.Read(reader, this, rejectUnknownCode: true);

    public virtual void SerializeResponseBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeResponseBody(ITypeReader reader)
    {
    }
}
