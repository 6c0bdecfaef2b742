using System.Diagnostics.CodeAnalysis;

namespace Talvex.Serialization.Messages.Udp;

/// <summary>
/// The answer to a request: the result code byte and the message text, then the response's fields
/// only when the code is <see cref="ResultCode.OK"/>.
/// </summary>
public abstract class ResponseBase : MessageBase
{
    private string _message = string.Empty;

    protected ResponseBase(byte operationCode)
        : base(operationCode)
    {
    }

    public ResultCode ResultCode { get; set; } = ResultCode.OK;

    /// <summary>Never null; null is taken as the empty text.</summary>
    [AllowNull]
    public string Message
    {
        get => _message;
        set => _message = value ?? string.Empty;
    }

    public bool Success => ResultCode == ResultCode.OK;

    public override bool IsReliable => true;

    public void SetError(string text)
    {
        Message = text;
        ResultCode = ResultCode.RequestProcessingError;
    }

    public sealed override void SerializeBody(ITypeWriter writer)
    {
        writer.Write((byte)ResultCode);
        writer.Write(Message);
        if (Success)
        {
            SerializeResponseBody(writer);
        }
    }

    public sealed override void DeserializeBody(ITypeReader reader)
    {
        ResultCode = (ResultCode)reader.ReadByte();
        Message = reader.ReadString();
        if (Success)
        {
            DeserializeResponseBody(reader);
        }
    }

    public virtual void SerializeResponseBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeResponseBody(ITypeReader reader)
    {
    }
}
