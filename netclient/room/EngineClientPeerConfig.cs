/*
 * Copies the tunables once, at construction, so later changes to the table do not reach an
 * existing config. One object serves both interfaces, which gives the framework peer and the room
 * peer settings from the same table.
 */
using Code.Configuration;
using Talvex.Client.Peers;

namespace Code.Network;

/// <summary>Tuning of the room peer and of the framework peer it owns: a view over <see cref="NetworkTunables"/>.</summary>
public sealed class EngineClientPeerConfig(NetworkTunables tunables) : ITalvexClientPeerConfig, IEngineClientPeerConfig
{
    public TimeSpan RequestTimeout { get; } = tunables.RequestTimeout;

    public TimeSpan JoinTimeout { get; } = tunables.JoinTimeout;

    /// <summary>
    /// Taken from PollTickMs and separate from SendTickMs, so polling and sending are tuned
    /// independently.
    /// </summary>
    public int PollPackageQueueIntervalMs { get; } = tunables.PollTickMs;

    public bool StartOtherThreadMessageProcessing { get; } = tunables.ProcessMessagesOnThreadPool;

    public int MaxPacketSize { get; } = tunables.MaxPacketSizeBytes;

    public int SendTickMs { get; } = tunables.SendTickMs;

    public int PacketBufferBytes { get; } = tunables.PacketBufferBytes;

    public float ReceiveRate { get; } = tunables.ReceiveRatePerSecond;

    public int SyncersQueueProcessIntervalMs { get; } = tunables.SyncersQueueProcessIntervalMs;
}
