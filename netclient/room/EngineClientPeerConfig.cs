using Talvex.Client.Peers;

namespace Code.Network;

/// <summary>Tuning of the room peer and of the framework peer it owns.</summary>
public sealed class EngineClientPeerConfig : ITalvexClientPeerConfig, IEngineClientPeerConfig
{
    public EngineClientPeerConfig()
    {
    }

    public EngineClientPeerConfig(
        int pollPackageQueueIntervalMs,
        bool startOtherThreadMessageProcessing,
        int maxPacketSize,
        int sendTickMs,
        float receiveRate,
        int syncersQueueProcessIntervalMs)
    {
        PollPackageQueueIntervalMs = pollPackageQueueIntervalMs;
        StartOtherThreadMessageProcessing = startOtherThreadMessageProcessing;
        MaxPacketSize = maxPacketSize;
        SendTickMs = sendTickMs;
        ReceiveRate = receiveRate;
        SyncersQueueProcessIntervalMs = syncersQueueProcessIntervalMs;
    }

    /// <summary>The values the game runs with.</summary>
    public static EngineClientPeerConfig Default() => new(20, false, 300, 20, 30f, 33);

    public int PollPackageQueueIntervalMs { get; }

    public bool StartOtherThreadMessageProcessing { get; }

    public int MaxPacketSize { get; }

    public int SendTickMs { get; }

    public float ReceiveRate { get; }

    public int SyncersQueueProcessIntervalMs { get; }
}
