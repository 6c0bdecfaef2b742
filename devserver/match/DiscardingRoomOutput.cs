using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Match;

/// <summary>Serialises every message into one reused buffer and drops it: a room's output for load runs and benchmarks.</summary>
public sealed class DiscardingRoomOutput : IRoomOutput
{
    private readonly BinarySerializer _serializer = new();
    private readonly MemoryStream _buffer = new(64 * 1024);

    public int Messages { get; private set; }

    public long Bytes { get; private set; }

    public void Send(int client, MessageBase message)
    {
        _buffer.Position = 0;
        _serializer.Serialize(message, _buffer);
        Messages++;
        Bytes += _buffer.Position;
    }

    public void SendBatch(int client, IReadOnlyList<MessageBase> messages)
    {
        foreach (var message in messages)
        {
            Send(client, message);
        }
    }

    public void Close(int client)
    {
    }
}
