/*
 * Puts the session id ahead of a request's own fields in both directions. The body methods are
 * sealed so that a derived request cannot displace the id; it overrides the two request-body hooks
 * instead, which add nothing by default.
 */
namespace Talvex.Serialization.Messages.Udp;

/// <summary>A message that expects a response: the session id, then the request's fields.</summary>
public abstract class RequestBase : MessageBase
{
    protected RequestBase(byte operationCode)
        : base(operationCode)
    {
    }

    public Guid SessionId { get; set; }

    public override bool IsReliable => true;

    public sealed override void SerializeBody(ITypeWriter writer)
    {
        writer.Write(SessionId);
        SerializeRequestBody(writer);
    }

    public sealed override void DeserializeBody(ITypeReader reader)
    {
        SessionId = reader.ReadGuid();
        DeserializeRequestBody(reader);
    }

    public virtual void SerializeRequestBody(ITypeWriter writer)
    {
    }

    public virtual void DeserializeRequestBody(ITypeReader reader)
    {
    }
}
