/*
 * Turns a LiteNetLib disconnect into the contract's reason and payload, holding the library's
 * reader until disposal, so a handler must read the payload before its callback returns.
 */
using LiteNetLib;
using Talvex.Common.Udp.Sockets;
using Talvex.Common.Utils;
using Talvex.Contract.Common;

namespace Talvex.ReliableUdpAdapter;

/// <summary>A disconnect as the library reported it; the extra bytes are valid until disposed.</summary>
public sealed class ReliableUdpDisconnectInfo : OnceDisposable, IDisconnectInfo
{
    private readonly NetPacketReader? _payload;

    public ReliableUdpDisconnectInfo(DisconnectReason reason, NetPacketReader? additionalData)
    {
        Reason = ToReason(reason);
        LibraryReason = reason;
        // Only a remote close keeps its reader; for any other reason Payload is empty.
        _payload = reason == DisconnectReason.RemoteConnectionClose ? additionalData : null;
    }

    public TalvexDisconnectReason Reason { get; }

    internal DisconnectReason LibraryReason { get; }

    /// <summary>
    /// Checks disposal first, because a recycled reader may already be serving another packet.
    /// </summary>
    public Payload Payload =>
        _payload is { IsNull: false } reader && !IsDisposed
            ? new Payload(reader.RawData, reader.Position, reader.AvailableBytes)
            : Payload.Empty;

    /// <summary>
    /// A deliberate close by either end maps to PeerLeave; anything else, such as Timeout, becomes
    /// ConnectionLost.
    /// </summary>
    internal static TalvexDisconnectReason ToReason(DisconnectReason reason) =>
        reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled
            ? TalvexDisconnectReason.PeerLeave
            : TalvexDisconnectReason.ConnectionLost;

    protected override void DisposeImpl()
    {
        if (_payload is { IsNull: false })
        {
            // The socket sets AutoRecycle to false, so the reader must be handed back here.
            _payload.Recycle();
        }
    }

    public override string ToString() => $"Disconnect reason: {Reason} ({LibraryReason})";
}
