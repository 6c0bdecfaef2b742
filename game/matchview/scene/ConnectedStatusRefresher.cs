using Code.Network;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Scene;

/// <summary>Sends a heartbeat at most once a second of game time while the room is connected.</summary>
public sealed class ConnectedStatusRefresher : Component, IConnectedStatusRefresher
{
    public const float SEND_INTERVAL = 1.0f;

    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IConnectionStatusProvider _connectionStatusProvider = null!;
    [Inject] private Code.Match.RoomFlow.IDisconnectManager _disconnectManager = null!;

    // The heartbeat carries nothing, so one instance serves every send.
    private static readonly HeatBeatEvent Beat = new();

    private float _lastSentTime;

    public int Sent { get; private set; }

    protected override void Update()
    {
        // Once the client has left the room (win, loss, leave), the server hears nothing more from it.
        if (!_connectionStatusProvider.IsConnectedToRoom || _disconnectManager.HasLeft)
            return;
        var now = Loop.Time.Time;
        if (now - _lastSentTime < SEND_INTERVAL)
            return;
        _roomApi.SendEvent(Beat);
        Sent++;
        _lastSentTime = now;
    }
}
