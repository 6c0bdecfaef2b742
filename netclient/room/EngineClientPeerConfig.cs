using Code.Configuration;
using Talvex.Client.Peers;

namespace Code.Network;

/// <summary>Tuning of the room peer and of the framework peer it owns: a view over <see cref="NetworkTunables"/>.</summary>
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

    public EngineClientPeerConfig(NetworkTunables tunables)
        : this(tunables.PollTickMs, tunables.ProcessMessagesOnThreadPool, tunables.MaxPacketSizeBytes, tunables.SendTickMs,
            tunables.ReceiveRatePerSecond, tunables.SyncersQueueProcessIntervalMs)
    {
        RequestTimeout = tunables.RequestTimeout;
        JoinTimeout = tunables.JoinTimeout;
    }

    /// <summary>The values the game runs with.</summary>
    public static EngineClientPeerConfig Default() => new(NetworkTunables.Default);

    public TimeSpan RequestTimeout { get; } = NetworkTunables.Default.RequestTimeout;

    public TimeSpan JoinTimeout { get; } = NetworkTunables.Default.JoinTimeout;

    public int PollPackageQueueIntervalMs { get; }

    public bool StartOtherThreadMessageProcessing { get; }

    public int MaxPacketSize { get; }

    public int SendTickMs { get; }

    public float ReceiveRate { get; }

    public int SyncersQueueProcessIntervalMs { get; }
}
