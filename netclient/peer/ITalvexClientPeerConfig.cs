namespace Talvex.Client.Peers;

/// <summary>Settings of the framework client peer: time limits and ticks.</summary>
public interface ITalvexClientPeerConfig
{
    int PollPackageQueueIntervalMs { get; }

    bool StartOtherThreadMessageProcessing { get; }

    int MaxPacketSize { get; }

    int SendTickMs { get; }

    /// <summary>Limit of a game request's response.</summary>
    TimeSpan RequestTimeout => Code.Configuration.NetworkTunables.Default.RequestTimeout;

    /// <summary>Limit of a join, from the first connect to the room.</summary>
    TimeSpan JoinTimeout => Code.Configuration.NetworkTunables.Default.JoinTimeout;
}
