namespace Code.Network;

/// <summary>Owner of the single current room peer; every connect and every route ping replaces it.</summary>
public interface IEngineClientPeerFactory
{
    /// <summary>The current room peer; fails with "Peer is null" when there is none.</summary>
    IEngineClientPeer Get();

    /// <summary>Drops the current peer, makes a new one and resets the connection status.</summary>
    IEngineClientPeer Create();

    void Destroy();
}
