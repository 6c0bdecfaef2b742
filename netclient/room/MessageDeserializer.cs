using Plix.Shared.Data;
using Talvex.Client.Peers;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Code.Network;

/// <summary>Reads game messages by their operation code through the game's message table.</summary>
public sealed class MessageDeserializer : IMessageDeserializer
{
    public MessageBase DeserializeMessage(ushort operationCode, ISerializer serializer, byte[] message) =>
        MessageFactory.DeserializeMessage((byte)operationCode, serializer, message);
}
