namespace Code.Network;

/// <summary>Settings of the room peer: how often it processes received messages and the sync queues.</summary>
public interface IEngineClientPeerConfig
{
    /// <summary>Most message-processing passes per second of game time.</summary>
    float ReceiveRate { get; }

    int SyncersQueueProcessIntervalMs { get; }
}
