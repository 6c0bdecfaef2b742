using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>Turns one received message (its operation code first) into a message record.</summary>
public interface IMessageDeserializer
{
    MessageBase DeserializeMessage(ushort operationCode, ISerializer serializer, byte[] message);
}
