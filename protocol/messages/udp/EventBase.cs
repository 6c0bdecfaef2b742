namespace Talvex.Serialization.Messages.Udp;

/// <summary>A message that expects no answer; its body is the event's own fields.</summary>
public abstract class EventBase : MessageBase
{
    protected EventBase(byte operationCode)
        : base(operationCode)
    {
    }

    public override bool IsReliable => true;

    public override void SerializeBody(ITypeWriter writer)
    {
    }

    public override void DeserializeBody(ITypeReader reader)
    {
    }
}
