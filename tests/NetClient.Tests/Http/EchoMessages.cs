/*
 * Carries one int each way, so a test can check a full round trip: each body's write and read
 * methods mirror each other, and the request's base takes the endpoint, "Test/Echo" unless a test
 * passes another.
 */
using Talvex.Serialization;
using Talvex.Serialization.Messages.Http;

namespace NetClient.Tests.Http;

public sealed class EchoRequest : HttpRequestBase
{
    public EchoRequest()
        : base("Test/Echo")
    {
    }

    public EchoRequest(string endPoint)
        : base(endPoint)
    {
    }

    public int Value { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(Value);

    public override void DeserializeRequestBody(ITypeReader reader) => Value = reader.ReadInt();
}

public sealed class EchoResponse : HttpResponseBase
{
    public int Value { get; set; }

    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(Value);

    public override void DeserializeResponseBody(ITypeReader reader) => Value = reader.ReadInt();
}
