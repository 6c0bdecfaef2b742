namespace Talvex.Serialization.Messages.Udp;

/// <summary>A received message decoded into one instance per thread again and again: its handlers copy what they keep.</summary>
public interface IRefilledOnReceive
{
}
