using Code.Network;
using Engine;
using Engine.Injection;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages.Udp;

namespace Code.Match.Modes;

/// <summary>
/// Common frame of a mode logic: handlers registered while the arena is active, every handle released when it goes.
/// </summary>
public abstract class ModeLogicBase : Component
{
    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private ITalvexLogger _logger = null!;
    private readonly List<Guid> _handles = [];

    protected IRoomApi RoomApi => _roomApi;

    protected ITalvexLogger Logger => _logger;

    /// <summary>Handles currently held; one per registered handler.</summary>
    public int HandlerCount => _handles.Count;

    protected void Register<T>(Action<T> handler)
        where T : MessageBase, new() => _handles.Add(_roomApi.RegisterEventHandler(handler, false));

    protected override void OnDisable() => ReleaseHandlers();

    protected void ReleaseHandlers()
    {
        if (_roomApi == null) return;
        foreach (var handle in _handles)
            _roomApi.UnregisterOperationHandler(handle);
        _handles.Clear();
    }
}
