using Talvex.Serialization.Messages.Udp;

namespace DevServer.Match;

/// <summary>Where a room's messages go: each call is one datagram to one client.</summary>
public interface IRoomOutput
{
    void Send(int client, MessageBase message);

    void SendBatch(int client, IReadOnlyList<MessageBase> messages);

    /// <summary>Closes the client's connection from the server side.</summary>
    void Close(int client);
}
