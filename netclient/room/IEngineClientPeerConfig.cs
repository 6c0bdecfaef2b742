namespace Code.Network;

public interface IEngineClientPeerConfig
{
    /// <summary>Most message-processing passes per second of game time.</summary>
    float ReceiveRate { get; }

    int SyncersQueueProcessIntervalMs { get; }
}
