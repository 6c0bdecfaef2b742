using Plix.Shared.Data.RoomMessages;

namespace Code.Network.Repositories;

/// <summary>
/// The three room-update handlers (characters, dead characters, players) that feed the server's updates to the
/// applier. Registered once per room, after the connect; disposing unregisters them.
/// </summary>
public sealed class RoomUpdateHandlers : IDisposable
{
    private readonly IRoomApi _roomApi;
    private readonly RoomUpdatesApplier _applier;
    private readonly object _sync = new();
    private Guid[]? _handlers;

    public RoomUpdateHandlers(IRoomApi roomApi, RoomUpdatesApplier applier)
    {
        _roomApi = roomApi;
        _applier = applier;
    }

    public bool IsRegistered
    {
        get
        {
            lock (_sync)
            {
                return _handlers is not null;
            }
        }
    }

    /// <summary>Registers the handlers on the connected room; later calls do nothing.</summary>
    public void Register()
    {
        lock (_sync)
        {
            _handlers ??=
            [
                _roomApi.RegisterEventHandler<UpdateCharactersEvent>(e => _applier.ApplyCharacterUpdates(e.Updates), callOnce: false),
                _roomApi.RegisterEventHandler<UpdateDeadCharacterEvent>(e => _applier.ApplyDeadCharacterUpdates(e.Updates), callOnce: false),
                _roomApi.RegisterEventHandler<UpdatePlayerEvent>(e => _applier.ApplyPlayerUpdates(e.Updates), callOnce: false),
            ];
        }
    }

    public void Dispose()
    {
        Guid[]? handlers;
        lock (_sync)
        {
            handlers = _handlers;
            _handlers = null;
        }

        if (handlers is null)
            return;
        foreach (var id in handlers)
        {
            try
            {
                _roomApi.UnregisterOperationHandler(id);
            }
            catch (InvalidOperationException)
            {
                // The room peer is already gone, and its handlers with it.
            }
        }
    }
}
