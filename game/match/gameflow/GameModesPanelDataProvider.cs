/*
 * Holds the figures an in-match panel shows and raises events when they change. Room events feed
 * the timers and the start of a round, repository events the character counts, and the health
 * manager the own health. The traffic light and doll values are pushed in through public setters.
 * Where a stored value has an event, the value is written first, so a listener can read the
 * property inside its handler. Initialize subscribes to the sources and Flush undoes it.
 */
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Network;
using Code.Network.Repositories;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;

namespace Code.Match.GameFlow;

public sealed class GameModesPanelDataProvider : IGameModesPanelDataProvider
{
    private readonly IRepositoryContainer _repositoryContainer;
    private readonly IRoomApi _roomApi;
    private readonly IStorageContainer _storageContainer;
    private readonly IHealthManager _healthManager;
    private readonly IMyRoomInfoProvider _myRoomInfo;
    private readonly ITalvexLogger _logger;
    private Guid _timerToStartEventId;
    private Guid _timerToFinishEventId;
    private Guid _switchGameHandlerId;
    /// <summary>
    /// True between Initialize and Flush. It lets Initialize run again and makes a repeated Flush
    /// harmless.
    /// </summary>
    private bool _registered;

    public GameModesPanelDataProvider(IRepositoryContainer repositoryContainer, IRoomApi roomApi, IStorageContainer storageContainer,
        IHealthManager healthManager, IMyRoomInfoProvider myRoomInfo, ITalvexLogger logger)
    {
        _repositoryContainer = repositoryContainer;
        _roomApi = roomApi;
        _storageContainer = storageContainer;
        _healthManager = healthManager;
        _myRoomInfo = myRoomInfo;
        _logger = logger;
    }

    public event Action? AliveCharactersChangedEvent;
    public event Action<TrafficLightColor?>? TrafficLightColorChangedEvent;
    public event Action<TrafficLightColor?>? MyTrafficLightPlatformChangedEvent;
    public event Action? TrafficLightActivatedEvent;
    public event Action<bool>? DollAllowToMoveEvent;
    public event Action? GameStartedEvent;
    public event Action? PrepareToGameStartEvent;
    public event Action? HealthChangedEvent;

    public int AliveCharacters { get; private set; }
    public int DeadCharacters { get; private set; }
    public int TimeToStart { get; private set; }
    public int TimeToFinish { get; private set; }
    public TrafficLightColor? TrafficLightColor { get; private set; }
    public int TrafficLightTimer { get; private set; }
    public float MaxHealth { get; private set; }
    public float CurrentHealth { get; private set; }
    public bool DollAllowToMove { get; private set; }

    public Task<bool> Initialize()
    {
        // A second Initialize drops the old subscriptions first. Otherwise each change would be
        // handled twice, and the three stored ids would be overwritten, leaving the old handlers
        // impossible to unregister.
        if (_registered) Flush();
        _switchGameHandlerId = _roomApi.RegisterEventHandler<SwitchGameEvent>(OnGameSwitched, false);
        _timerToStartEventId = _roomApi.RegisterEventHandler<CountDownEvent>(OnTimerToStart, false);
        _timerToFinishEventId = _roomApi.RegisterEventHandler<GameTimerEvent>(OnTimerToFinish, false);
        _repositoryContainer.OnDeadCharacterInsertedValues += OnDeadCharactersInserted;
        _repositoryContainer.OnLiveCharacterInsertedValues += OnCharactersCountChanged;
        _repositoryContainer.PlayersDisconnectedEvent += OnPlayersDisconnected;
        _healthManager.CharacterHealthChangedEvent += OnCharacterHealthChanged;
        _registered = true;
        return Task.FromResult(true);
    }

    public void Flush()
    {
        // Without a registration the ids are empty or already used up, so nothing is passed on.
        if (!_registered) return;
        _registered = false;
        _roomApi.UnregisterOperationHandler(_switchGameHandlerId);
        _roomApi.UnregisterOperationHandler(_timerToStartEventId);
        _roomApi.UnregisterOperationHandler(_timerToFinishEventId);
        _repositoryContainer.OnDeadCharacterInsertedValues -= OnDeadCharactersInserted;
        _repositoryContainer.OnLiveCharacterInsertedValues -= OnCharactersCountChanged;
        _repositoryContainer.PlayersDisconnectedEvent -= OnPlayersDisconnected;
        _healthManager.CharacterHealthChangedEvent -= OnCharacterHealthChanged;
    }

    public void OnGameSwitched(SwitchGameEvent e)
    {
        // Without its record the countdown keeps its last value; the round still starts for the display.
        var parameters = FindParameters(e.GameParametersId);
        // Shows the full countdown until the first CountDownEvent overwrites it: a maximum of 10
        // reads as 10 straight after the switch.
        if (parameters != null) TimeToStart = parameters.CountdownTimerMaxValue;
        else _logger.Error($"[{nameof(GameModesPanelDataProvider)}] No game parameters {e.GameParametersId}");
        // Runs before the prepare event, so its listeners find the health already refreshed,
        // provided the own live character was found.
        ReadMyHealth();
        PrepareToGameStartEvent?.Invoke();
    }

    public void OnTimerToStart(CountDownEvent e)
    {
        // Stored on each tick without an event. For ticks 3, 2, 1, 0 the first three just update
        // the value, and 0 goes on to start the game.
        TimeToStart = e.CountDownTimer;
        if (e.CountDownTimer != 0) return;
        // Refreshes both counts before the start event. AliveCharactersChangedEvent is not raised
        // here, so a listener to the start has to read the counts itself.
        Recount();
        GameStartedEvent?.Invoke();
    }

    /// <summary>
    /// No event announces this value; a display has to read it again by itself.
    /// </summary>
    public void OnTimerToFinish(GameTimerEvent e) => TimeToFinish = e.TimerValue;

    /// <summary>
    /// The passed indexes are ignored. Counting the repositories afresh means a repeated or
    /// overlapping notification cannot make the totals drift.
    /// </summary>
    public void OnCharactersCountChanged(HashSet<int> _)
    {
        Recount();
        AliveCharactersChangedEvent?.Invoke();
    }

    /// <summary>
    /// Adapts the shared handler to an event that expects a task. The work is finished before the
    /// completed task is returned.
    /// </summary>
    private Task OnDeadCharactersInserted(HashSet<int> indexes)
    {
        OnCharactersCountChanged(indexes);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Renews the alive count alone; the dead count keeps its last value.
    /// </summary>
    public void OnPlayersDisconnected(HashSet<int> _)
    {
        AliveCharacters = _repositoryContainer.PlayerRepository.GetAll().Count;
        AliveCharactersChangedEvent?.Invoke();
    }

    /// <summary>
    /// The info serves as a signal for whose health changed. The numbers are read from the live
    /// character repository, and a change of another character, or one without a known own index,
    /// is ignored.
    /// </summary>
    public void OnCharacterHealthChanged(HealthInfo info)
    {
        if (_myRoomInfo.MyCharacterIndex is { } me && me == info.CharacterIndex)
            ReadMyHealth();
    }

    /// <summary>
    /// Null is stored and passed on like a colour.
    /// </summary>
    public void SetTrafficLightColor(TrafficLightColor? color)
    {
        TrafficLightColor = color;
        TrafficLightColorChangedEvent?.Invoke(color);
    }

    public void ActivateTrafficLight() => TrafficLightActivatedEvent?.Invoke();

    /// <summary>
    /// The cast cuts off the fraction, so 2.9 becomes 2. No event follows.
    /// </summary>
    public void SetTrafficLightTimer(float time) => TrafficLightTimer = (int)time;

    /// <summary>
    /// Passed on without being stored, so a listener that subscribes later does not learn the
    /// current colour.
    /// </summary>
    public void SetMyTrafficLightPlatformColor(TrafficLightColor? color) => MyTrafficLightPlatformChangedEvent?.Invoke(color);

    public void SetDollAllow(bool allowToMove)
    {
        DollAllowToMove = allowToMove;
        DollAllowToMoveEvent?.Invoke(allowToMove);
    }

    /// <summary>
    /// The two counts come from separate repositories and neither is computed from the other. Alive
    /// means the size of the player repository, not of the live character repository used for the
    /// health.
    /// </summary>
    private void Recount()
    {
        DeadCharacters = _repositoryContainer.DeadCharacterRepository.GetAll().Count;
        AliveCharacters = _repositoryContainer.PlayerRepository.GetAll().Count;
    }

    private void ReadMyHealth()
    {
        // Fails when the own index is unknown or has no live record. Then the last health values
        // stay and no event is raised.
        if (_myRoomInfo.MyCharacterIndex is not { } me || !_repositoryContainer.LiveCharacterRepository.TryGet(me, out var record))
        {
            _logger.Error($"[{nameof(GameModesPanelDataProvider)}] No own live character to read the health of");
            return;
        }
        MaxHealth = record.MaxHealth;
        CurrentHealth = record.CurrentHealth;
        HealthChangedEvent?.Invoke();
    }

    /// <summary>
    /// Searches by the record's Id, not by position, and returns the first hit. Null covers missing
    /// storage, a missing list and an unknown id alike.
    /// </summary>
    private GameParameters? FindParameters(int id)
    {
        var all = _storageContainer.GetStorage()?.GameParameters;
        if (all == null) return null;
        foreach (var parameters in all)
            if (parameters.Id == id)
                return parameters;
        return null;
    }
}
