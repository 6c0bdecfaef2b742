namespace Talvex.Serialization.Messages.Http;

/// <summary>An HTTP request body: the session id and the endpoint path, then the request's fields.</summary>
public abstract class HttpRequestBase : ISerializable
{
    private string _endPoint;

    protected HttpRequestBase(string endPoint) => _endPoint = endPoint ?? string.Empty;

    public Guid SessionId { get; set; }

    /// <summary>The path the body is posted to, fixed by each request type.</summary>
    public string EndPoint
    {
        get => _endPoint;
        protected set => _endPoint = value ?? string.Empty;
    }

    public void Serialize(ITypeWriter writer)
    {
        writer.Write(SessionId);
        writer.Write(EndPoint);
        SerializeRequestBody(writer);
    }

    public void Deserialize(ITypeReader reader)
    {
        SessionId = reader.ReadGuid();
        EndPoint = reader.ReadString();
        DeserializeRequestBody(reader);
    }

    public virtual void SerializeRequestBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeRequestBody(ITypeReader reader)
    {
    }
}
