using System.Diagnostics.CodeAnalysis;

namespace Talvex.Serialization.Messages.Udp;

/// <summary>
/// The answer to a request: the result code byte and the message text, then the response's fields
/// only when the code is <see cref="ResultCode.OK"/>.
/// </summary>
public abstract class ResponseBase : MessageBase, IFramedResponse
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

    public sealed override void SerializeBody(ITypeWriter writer) => ResponseFraming.Write(writer, this);

    // An undefined code reads as one more failure: the receiver only acts on OK.
    public sealed override void DeserializeBody(ITypeReader reader) => ResponseFraming.Read(reader, this, rejectUnknownCode: false);

    public virtual void SerializeResponseBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeResponseBody(ITypeReader reader)
    {
    }
}
