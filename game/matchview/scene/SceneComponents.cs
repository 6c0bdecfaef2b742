using Code.Network;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.RoomMessages;

namespace Code.MatchView.Scene;

/// <summary>A camera rig that follows a target's position after all updates.</summary>
public interface ICameraController
{
    /// <summary>Follows the target; null stops the following.</summary>
    void AttachTo(Transform? target);
}

/// <summary>The heartbeat sender of the match; it has no operations.</summary>
public interface IConnectedStatusRefresher
{
}

public sealed class CameraController : Component, ICameraController
{
    private Transform? _target;
    private bool _hasTarget;
    private Transform _transform = null!;

    /// <summary>Also take the target's roll; set on the template.</summary>
    public bool EnableRotation { get; set; }

    protected override void OnCreate() => _transform = Transform;

    public void AttachTo(Transform? target)
    {
        _target = target;
        _hasTarget = target != null;
    }

    protected override void LateUpdate()
    {
        if (!_hasTarget || _target == null || _target.GameObject.IsDestroyed)
            return;
        _transform.Position = _target.Position;
        if (EnableRotation)
        {
            var own = _transform.EulerAngles;
            _transform.EulerAngles = new System.Numerics.Vector3(own.X, own.Y, _target.EulerAngles.Z);
        }
    }
}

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
