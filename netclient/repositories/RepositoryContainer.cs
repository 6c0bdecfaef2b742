/*
 * Fills the live character, dead character and player repositories from server snapshots, then
 * passes later change notifications on to its own subscribers. Initialize requests the three
 * snapshots one after another and only then attaches the FireOn methods to the provider's
 * callbacks. From then on a change made through LocalRepositoryUpdater travels through the
 * provider to a FireOn method and out through the matching event. Snapshot and later inserts reach
 * the same subscribers, so these should be attached before Initialize is called.
 */
using Talvex.Contract.Common.Logging;
using Talvex.Messages.General.DTO.Responses.RepositorySync;
using Talvex.Messages.General.Entity;
using Talvex.Serialization.Messages.Udp;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Code.Network.Repositories;

/// <summary>Loads the room snapshots at match start and re-raises the update path's notifications.</summary>
public sealed class RepositoryContainer : IRepositoryContainer
{
    private readonly ITalvexLogger _logger;
    private readonly IRepositoryContainerApiProvider _repositoryContainerApiProvider;
    private readonly ILiveCharacterRepository _liveCharacterSyncedRepository;
    private readonly IDeadCharacterRepository _deadCharacterSyncedRepository;
    private readonly IPlayerRepository _playerSyncedRepository;
    private readonly IRoomApi _roomApi;

    /// <summary>
    /// Backing delegates of the public events, kept as fields so that Initialize can hand them to
    /// LoadSnapshot; each is null while it has no subscriber.
    /// </summary>
    private Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? _liveCharactersUpdatedEvent;
    private Action<HashSet<int>>? _onLiveCharacterInsertedValues;
    private Func<HashSet<int>, Task>? _onDeadCharacterInsertedValues;
    private Action<HashSet<int>>? _onPlayerInsertedValues;
    private Action<HashSet<int>>? _playerRemovedEvent;

    public RepositoryContainer(
        ITalvexLogger logger,
        IRepositoryContainerApiProvider repositoryContainerApiProvider,
        ILiveCharacterRepository liveCharacterRepository,
        IDeadCharacterRepository deadCharacterRepository,
        IPlayerRepository playerRepository,
        IRoomApi roomApi)
    {
        _logger = logger;
        _repositoryContainerApiProvider = repositoryContainerApiProvider;
        _liveCharacterSyncedRepository = liveCharacterRepository;
        _deadCharacterSyncedRepository = deadCharacterRepository;
        _playerSyncedRepository = playerRepository;
        _roomApi = roomApi;
    }

    public event Action<HashSet<int>>? PlayersConnectedEvent
    {
        add => _onPlayerInsertedValues += value;
        remove => _onPlayerInsertedValues -= value;
    }

    public event Action<HashSet<int>>? PlayersDisconnectedEvent
    {
        add => _playerRemovedEvent += value;
        remove => _playerRemovedEvent -= value;
    }

    public event Func<HashSet<int>, Task>? OnDeadCharacterInsertedValues
    {
        add => _onDeadCharacterInsertedValues += value;
        remove => _onDeadCharacterInsertedValues -= value;
    }

    public event Action<HashSet<int>>? OnLiveCharacterInsertedValues
    {
        add => _onLiveCharacterInsertedValues += value;
        remove => _onLiveCharacterInsertedValues -= value;
    }

    public event Action<Dictionary<int, HashSet<ChangeFieldIndexes>>>? LiveCharactersUpdatedEvent
    {
        add => _liveCharactersUpdatedEvent += value;
        remove => _liveCharactersUpdatedEvent -= value;
    }

    public ISyncedRepository<LiveCharacterDataLight> LiveCharacterRepository => _liveCharacterSyncedRepository;

    public ISyncedRepository<DeadCharacterDataLight> DeadCharacterRepository => _deadCharacterSyncedRepository;

    public ISyncedRepository<PlayerDataLight> PlayerRepository => _playerSyncedRepository;

    /// <summary>
    /// Completes even when a snapshot fails, because LoadSnapshot logs the error and returns;
    /// callers cannot take completion as proof that the repositories are filled. A second call on
    /// the same instance would attach the handlers again and raise each event twice per change.
    /// </summary>
    public async Task Initialize()
    {
        // Delegates are immutable, so this copy fixes the listeners before the request is sent;
        // one added while the snapshot loads is not told of it. The lambda below only adapts a
        // plain Action to the Task-returning shape LoadSnapshot expects.
        var onLive = _onLiveCharacterInsertedValues;
        await LoadSnapshot<LiveCharacterDataLight, GetAllLiveCharactersRequest, GetAllLiveCharactersResponse>(
            _liveCharacterSyncedRepository,
            onLive is null ? null : set => { onLive(set); return Task.CompletedTask; });

        await LoadSnapshot<DeadCharacterDataLight, GetAllDeadCharactersRequest, GetAllDeadCharactersResponse>(
            _deadCharacterSyncedRepository, _onDeadCharacterInsertedValues);

        // Read only after the two character loads have ended, so player listeners may still
        // subscribe during those, and when they run the character snapshots have already been
        // processed.
        var onPlayers = _onPlayerInsertedValues;
        await LoadSnapshot<PlayerDataLight, GetAllPlayersRequest, GetAllPlayersResponse>(
            _playerSyncedRepository,
            onPlayers is null ? null : set => { onPlayers(set); return Task.CompletedTask; });

        // Attached last, so that this container raises no update notification before the snapshots
        // have been announced. += keeps handlers that others have put on the provider.
        var api = _repositoryContainerApiProvider;
        api.FireOnLiveCharactersInserted += FireOnLiveCharactersInserted;
        api.FireOnLiveCharactersUpdatedValues += FireOnLiveCharactersUpdatedValues;
        api.FireOnDeadCharactersInserted += FireOnDeadCharactersInserted;
        api.FireOnPlayersInserted += FireOnPlayersInserted;
        api.FireOnPlayersRemoved += FireOnPlayersRemoved;
        api.FireOnPlayersUpdatedValues += FireOnPlayersUpdatedValues;
    }

    public void FireOnLiveCharactersUpdatedValues(Dictionary<int, HashSet<ChangeFieldIndexes>> changes) =>
        _liveCharactersUpdatedEvent?.Invoke(changes);

    // Player field changes have no listener on the container; match services read the player records directly.
    public void FireOnPlayersUpdatedValues(Dictionary<int, HashSet<ChangeFieldIndexes>> changes)
    {
    }

    public void FireOnPlayersRemoved(HashSet<int> indexes) => _playerRemovedEvent?.Invoke(indexes);

    public void FireOnLiveCharactersInserted(HashSet<int> indexes) => _onLiveCharacterInsertedValues?.Invoke(indexes);

    // Listeners of dead characters run asynchronously; the update path does not wait for them, only logs their failures.
    public void FireOnDeadCharactersInserted(HashSet<int> indexes)
    {
        // The task is null without listeners, and then the pattern below does not match. A task
        // that already succeeded needs no continuation, and a cancelled one is not logged because
        // of OnlyOnFaulted. An exception thrown before a listener returns its task goes straight
        // to the caller.
        var task = _onDeadCharacterInsertedValues?.Invoke(indexes);
        if (task is { IsCompletedSuccessfully: false })
            _ = task.ContinueWith(t => _logger.Error($"Dead character listener error: {t.Exception}"), TaskContinuationOptions.OnlyOnFaulted);
    }

    public void FireOnPlayersInserted(HashSet<int> indexes) => _onPlayerInsertedValues?.Invoke(indexes);

    /// <summary>
    /// Requests all records of one kind, stores them and reports their indexes in a single call.
    /// TRequest and TResponse must be a matching pair, which the compiler does not check.
    /// </summary>
    private async Task LoadSnapshot<TRecord, TRequest, TResponse>(
        ISyncedRepository<TRecord> repository,
        Func<HashSet<int>, Task>? notify)
        where TRecord : DataLightBase, new()
        where TRequest : RequestBase, new()
        where TResponse : GetAllResponse<TRecord>, new()
    {
        var indexes = new HashSet<int>();
        try
        {
            // Both an unsuccessful response and a missing record list are turned into exceptions,
            // so they end in the same log entry as a transport error and skip the notification.
            var response = await _roomApi.SendRequest<TResponse>(new TRequest());
            if (!response.Success)
                throw new InvalidOperationException($"{typeof(TRequest).Name} failed: {response.ResultCode} {response.Message}");
            if (response.Records is null)
                throw new InvalidDataException($"{typeof(TResponse).Name} has no records");

            foreach (var record in response.Records)
            {
                // Add keeps a record that is already present, yet its index is still reported.
                // Records with indexes 3, 5 and 3 leave the first 3 in place and give the set {3,
                // 5}.
                repository.Add(record);
                indexes.Add(record.Index);
            }

            // Runs after the whole list is stored, so listeners can look up any reported index. An
            // empty list still notifies, with an empty set.
            if (notify is not null)
                await notify(indexes);
        }
        catch (Exception e)
        {
            // Also catches what a listener throws, so that one kind's failure does not stop the
            // next load. Records added before the error stay in the repository.
            _logger.Error($"Repository snapshot loading error ({typeof(TRecord).Name}): {e}");
        }
    }
}
