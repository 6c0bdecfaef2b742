namespace Talvex.Client.Peers;

/// <summary>Settings of the framework client peer: time limits and ticks.</summary>
public interface ITalvexClientPeerConfig
{
    int PollPackageQueueIntervalMs { get; }

    bool StartOtherThreadMessageProcessing { get; }

    int MaxPacketSize { get; }

    int SendTickMs { get; }
}
