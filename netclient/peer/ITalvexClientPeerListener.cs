namespace Talvex.Client.Peers;

/// <summary>Hears every status change of a client peer (never a re-report of the same status).</summary>
public interface ITalvexClientPeerListener
{
    void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus);
}
