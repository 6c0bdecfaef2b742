/*
 * Checks what the message base classes put around a message's own fields, using small private
 * messages that each carry one number. The bases write the operation code, session, end point or
 * result, then call the body method the subclass overrides, and reading follows the same order.
 * Because the fields are just 01 07 for the number 7, the other bytes in each expected hex belong
 * to the base class or the wrapper.
 */
using Protocol.Tests.Serialization;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;
using Talvex.Serialization.Messages.Udp;

namespace Protocol.Tests.Messages;

public class MessageBaseTests
{
    /// <summary>
    /// SessionId as written on the wire, with the first three Guid groups byte-swapped.
    /// </summary>
    private const string Session = "33 22 11 00 55 44 77 66 88 99 AA BB CC DD EE FF";
    private static readonly Guid SessionId = Guid.Parse("00112233-4455-6677-8899-aabbccddeeff");

    /// <summary>
    /// The trailing FF lies beyond the event's fields and is ignored, so a reader does not insist
    /// on using up its input. The last two checks pin the defaults an event gets without overriding
    /// them: reliable but unordered.
    /// </summary>
    [Fact]
    public void Event_IsCodeThenFields()
    {
        Assert.Equal("2A 01 07", Wire.Serialized(new NumberEvent { Number = 7 }));
        var back = Wire.Read<NumberEvent>("2A 01 07 FF");
        Assert.Equal((42, 7), (back.OperationCode, back.Number));
        Assert.True(back.IsReliable);
        Assert.False(back.IsOrdered);
    }

    /// <summary>
    /// The session sits between the code and the fields, so the number starts at byte 17.
    /// </summary>
    [Fact]
    public void Request_IsCodeSessionThenFields()
    {
        var hex = "2B " + Session + " 01 07";
        Assert.Equal(hex, Wire.Serialized(new NumberRequest { SessionId = SessionId, Number = 7 }));
        var back = Wire.Read<NumberRequest>(hex);
        Assert.Equal((SessionId, 7), (back.SessionId, back.Number));
        Assert.True(back.IsReliable);
    }

    /// <summary>
    /// Number is 7 in each row, but a failed response stops after the message, and reading it back
    /// gives 0. A null message is written as length zero and so returns as an empty string, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.OK, "ok", "2C 00 02 6F 6B 01 07")]
    [InlineData(ResultCode.SendRequestError, "x", "2C 03 01 78")]
    [InlineData(ResultCode.NotAuthorized, null, "2C 05 00")]
    public void Response_CarriesFieldsOnlyOnSuccess(ResultCode code, string? message, string hex)
    {
        var response = new NumberResponse { ResultCode = code, Message = message, Number = 7 };
        Assert.Equal(hex, Wire.Serialized(response));

        var back = Wire.Read<NumberResponse>(hex);
        Assert.Equal(code, back.ResultCode);
        Assert.Equal(message ?? string.Empty, back.Message);
        Assert.Equal(code == ResultCode.OK, back.Success);
        Assert.Equal(code == ResultCode.OK ? 7 : 0, back.Number);
    }

    /// <summary>
    /// A new response counts as successful until an error is set, because its result code starts as
    /// OK. SetError changes the code and the text together.
    /// </summary>
    [Fact]
    public void SetError_MarksProcessingError()
    {
        var response = new NumberResponse();
        Assert.True(response.Success);
        response.SetError("bad");
        Assert.Equal((ResultCode.RequestProcessingError, "bad", false), (response.ResultCode, response.Message, response.Success));
    }

    /// <summary>
    /// The wrapper adds only the marker FE and takes its reliability from the message inside.
    /// </summary>
    [Fact]
    public void GameMessage_IsMarkerThenItsOwnForm_AndDecodesFromSecondByte()
    {
        var wrapped = new BundleMessageWrapper<NumberEvent>(new NumberEvent { Number = 7 });
        var bytes = new BinarySerializer().Serialize(wrapped);
        Assert.Equal("FE 2A 01 07", Wire.Hex(bytes));
        Assert.True(wrapped.IsReliable);
        Assert.False(new BundleMessageWrapper<UnreliableEvent>(new UnreliableEvent()).IsReliable);

        // Reading skips the marker by starting at offset 1 with one byte less, and targets the
        // inner type. The wrapper itself is for writing only and refuses to deserialize.
        var back = new BinarySerializer().DeserializeAs<NumberEvent>(bytes, 1, bytes.Length - 1);
        Assert.Equal((42, 7), (back.OperationCode, back.Number));

        var e = Assert.Throws<NotSupportedException>(() => wrapped.Deserialize(Wire.Reader("FE 2A 01 07")));
        Assert.Equal("Should not be used in deserialization process", e.Message);
    }

    /// <summary>
    /// Without an offset the first byte is read, which for a game message is the marker 254; offset
    /// 1 gives its real code. An offset equal to the length is already out of range.
    /// </summary>
    [Fact]
    public void GetOperationCode_ReadsTheByteAtOffset()
    {
        var buffer = Wire.Bytes("FE 2A");
        Assert.Equal(254, MessageBase.GetOperationCode(buffer));
        Assert.Equal(42, MessageBase.GetOperationCode(buffer, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageBase.GetOperationCode(buffer, 2));
    }

    /// <summary>
    /// HTTP requests carry no operation code: the session comes first, then the end point as a
    /// length-prefixed string, here 04 and "path".
    /// </summary>
    [Fact]
    public void HttpRequest_IsSessionEndPointThenFields()
    {
        var hex = Session + " 04 70 61 74 68 01 07";
        Assert.Equal(hex, Wire.Serialized(new NumberHttpRequest { SessionId = SessionId, Number = 7 }));
        var back = Wire.Read<NumberHttpRequest>(hex);
        Assert.Equal((SessionId, "path", 7), (back.SessionId, back.EndPoint, back.Number));
    }

    /// <summary>
    /// Like the UDP response but without a leading code, so OK with no message is 00 00 before the
    /// fields, and an error ends after its empty message.
    /// </summary>
    [Theory]
    [InlineData(ResultCode.OK, "00 00 01 07")]
    [InlineData(ResultCode.RequestProcessingError, "04 00")]
    public void HttpResponse_CarriesFieldsOnlyOnSuccess(ResultCode code, string hex)
    {
        Assert.Equal(hex, Wire.Serialized(new NumberHttpResponse { ResultCode = code, Number = 7 }));
        var back = Wire.Read<NumberHttpResponse>(hex);
        Assert.Equal((code, code == ResultCode.OK ? 7 : 0), (back.ResultCode, back.Number));
    }

    /// <summary>
    /// Overrides the body methods only; the base writes code 42, the 2A in the expected hex, before
    /// calling SerializeBody.
    /// </summary>
    private sealed class NumberEvent : EventBase
    {
        public NumberEvent()
            : base(42)
        {
        }

        public int Number { get; set; }

        public override void SerializeBody(ITypeWriter writer) => writer.Write(Number);

        public override void DeserializeBody(ITypeReader reader) => Number = reader.ReadInt();
    }

    /// <summary>
    /// Turns off the default reliability, so the wrapper test can tell a forwarded flag from a
    /// fixed one.
    /// </summary>
    private sealed class UnreliableEvent() : EventBase(41)
    {
        public override bool IsReliable => false;
    }

    /// <summary>
    /// Overrides the request-level methods rather than SerializeBody, which leaves the writing of
    /// the session to the base.
    /// </summary>
    private sealed class NumberRequest() : RequestBase(43)
    {
        public int Number { get; set; }

        public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(Number);

        public override void DeserializeRequestBody(ITypeReader reader) => Number = reader.ReadInt();
    }

    /// <summary>
    /// These overrides take effect only when the result code is OK, which is why they need no check
    /// of their own.
    /// </summary>
    private sealed class NumberResponse() : ResponseBase(44)
    {
        public int Number { get; set; }

        public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(Number);

        public override void DeserializeResponseBody(ITypeReader reader) => Number = reader.ReadInt();
    }

    /// <summary>
    /// The end point given to the base constructor is written ahead of the number.
    /// </summary>
    private sealed class NumberHttpRequest() : HttpRequestBase("path")
    {
        public int Number { get; set; }

        public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(Number);

        public override void DeserializeRequestBody(ITypeReader reader) => Number = reader.ReadInt();
    }

    /// <summary>
    /// Passes nothing to its base, since an HTTP response has neither an operation code nor an end
    /// point; its body methods run only on success.
    /// </summary>
    private sealed class NumberHttpResponse : HttpResponseBase
    {
        public int Number { get; set; }

        public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(Number);

        public override void DeserializeResponseBody(ITypeReader reader) => Number = reader.ReadInt();
    }
}
