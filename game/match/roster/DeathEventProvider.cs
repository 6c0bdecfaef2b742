/*
 * Relays the repository's dead-character notifications to subscribers kept in two lists, one of
 * plain callbacks and one of awaited ones. InitializeChild hooks OnDeadInserted to the repository
 * and FlushChild unhooks it, while both lists keep their entries. For each index OnDeadInserted
 * runs the plain list to its end, then awaits the other list one listener at a time, so a slow
 * awaited listener delays the ones after it and the next character.
 */
using Code.Match.RoomFlow;
using Code.Network;
using Code.Network.Repositories;
using Engine;
using Talvex.Contract.Common.Logging;

namespace Code.Match.Roster;

/// <summary>
/// Turns each newly dead character into a death event: every plain listener, then every awaited one in turn,
/// before the next character. A failing listener is logged and the others still run.
/// </summary>
public sealed class DeathEventProvider : RoomManagerBase, IDeathEventProvider
{
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly ILog _log;
    private readonly List<Action<int>> _listeners = [];
    private readonly List<Func<int, Task>> _asyncListeners = [];
    private readonly Func<HashSet<int>, Task> _onDeadInserted;

    public DeathEventProvider(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider, IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger, IRepositoryContainer repositoryContainer, ILog log)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _repositoryContainer = repositoryContainer;
        _log = log;
        _onDeadInserted = OnDeadInserted;
    }

    public event Action<int>? OnCharacterDiedEvent
    {
        // The list keeps duplicates: a listener added twice is called twice per death, and one
        // removal takes away one entry.
        add { if (value != null) _listeners.Add(value); }
        remove { if (value != null) _listeners.Remove(value); }
    }

    public event Func<int, Task>? OnCharacterDiedAsyncEvent
    {
        add { if (value != null) _asyncListeners.Add(value); }
        remove { if (value != null) _asyncListeners.Remove(value); }
    }

    protected override Task<bool> InitializeChild()
    {
        // Removing first keeps a repeated initialisation from subscribing twice; removing a
        // handler that is not subscribed does nothing.
        _repositoryContainer.OnDeadCharacterInsertedValues -= _onDeadInserted;
        _repositoryContainer.OnDeadCharacterInsertedValues += _onDeadInserted;
        return Task.FromResult(true);
    }

    protected override void FlushChild() => _repositoryContainer.OnDeadCharacterInsertedValues -= _onDeadInserted;

    public async Task OnDeadInserted(HashSet<int> indexes)
    {
        // Copies: a listener may unsubscribe, and the set belongs to the caller.
        foreach (var index in indexes.ToArray())
        {
            foreach (var listener in _listeners.ToArray())
            {
                try
                {
                    listener(index);
                }
                catch (Exception e)
                {
                    LogFailure(index, e);
                }
            }

            // Copied only after the plain listeners ran, so an awaited listener that one of them
            // adds is already called for this character.
            foreach (var listener in _asyncListeners.ToArray())
            {
                try
                {
                    // Awaiting inside the try catches both an exception thrown before the task is
                    // returned and one the task ends with.
                    await listener(index);
                }
                catch (Exception e)
                {
                    LogFailure(index, e);
                }
            }
        }
    }

    private void LogFailure(int index, Exception e) =>
        _log.Error($"[{nameof(DeathEventProvider)}] Death listener of character {index} failed: {e.Message}");
}
