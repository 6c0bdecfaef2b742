namespace Talvex.Client.Peers;

/// <summary>Settings of the framework client peer: time limits and ticks.</summary>
public interface ITalvexClientPeerConfig
{
    int PollPackageQueueIntervalMs { get; }

    bool StartOtherThreadMessageProcessing { get; }

    int MaxPacketSize { get; }

    int SendTickMs { get; }

    /// <summary>First size of a packet's buffer, in bytes.</summary>
    int PacketBufferBytes { get; }

    /// <summary>Limit of a game request's response.</summary>
    TimeSpan RequestTimeout { get; }

    /// <summary>Limit of a join, from the first connect to the room.</summary>
    TimeSpan JoinTimeout { get; }
}
