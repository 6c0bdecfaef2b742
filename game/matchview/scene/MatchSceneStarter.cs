using Engine;
using Engine.Injection;

namespace Code.MatchView.Scene;

/// <summary>Starts the scene's camera rig and heartbeat sender with the scene, since no service asks for them.</summary>
public sealed class MatchSceneStarter : Component
{
    [Inject] private ICameraController _cameraController = null!;
    [Inject] private IConnectedStatusRefresher _connectedStatusRefresher = null!;

    public ICameraController CameraController => _cameraController;

    public IConnectedStatusRefresher ConnectedStatusRefresher => _connectedStatusRefresher;
}
