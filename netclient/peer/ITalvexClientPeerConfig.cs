namespace Talvex.Client.Peers;

public interface ITalvexClientPeerConfig
{
    int PollPackageQueueIntervalMs { get; }

    bool StartOtherThreadMessageProcessing { get; }

    int MaxPacketSize { get; }

    int SendTickMs { get; }
}
