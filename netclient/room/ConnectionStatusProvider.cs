using Talvex.Client.Peers;
using Talvex.Contract.Common.Logging;

namespace Code.Network;

/// <summary>
/// Keeps the last status the room's framework peer reported and raises the room-disconnect
/// callback when that status is <see cref="TalvexClientStatus.Disconnected"/> or
/// <see cref="TalvexClientStatus.JoinFailed"/>. Reports may arrive on any thread.
/// </summary>
public sealed class ConnectionStatusProvider : IConnectionStatusProvider, ITalvexClientPeerListener
{
    private readonly ITalvexLogger _logger;
    private volatile TalvexConnectionStatus? _connectionStatus;

    public ConnectionStatusProvider(ITalvexLogger logger)
    {
        _logger = logger;
    }

    public TalvexConnectionStatus? ConnectionStatus => _connectionStatus;

    public Action? OnDisconnectedFromRoom { get; set; }

    public bool IsConnectedToRoom => _connectionStatus is { Status: TalvexClientStatus.InRoom };

    public TalvexConnectionStatus? GetStatus() => _connectionStatus;

    public void Reset() => _connectionStatus = null;

    public void OnStatusChanged(TalvexClientStatus prevStatus, TalvexClientStatus newStatus)
    {
        _connectionStatus = new TalvexConnectionStatus(newStatus, true, string.Empty);
        if (newStatus is TalvexClientStatus.Disconnected or TalvexClientStatus.JoinFailed)
        {
            RaiseDisconnectedFromRoom();
        }
    }

    internal void RaiseDisconnectedFromRoom()
    {
        var callback = OnDisconnectedFromRoom;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            // Raised from socket and thread-pool threads: a subscriber's fault must not break them.
            _logger.Error($"[{nameof(ConnectionStatusProvider)}] OnDisconnectedFromRoom error: {e}");
        }
    }
}
