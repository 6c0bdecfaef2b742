/*
 * Carries out game switches from the server, from the message to a playable lobby or round. The
 * initial state fetched by Initialize and each later SwitchGameEvent pass through Enqueue and
 * RunAfter into SwitchGame, which swaps the arena and ends in LobbyBranch or RoundBranch.
 * Countdown events do not wait in that queue; two flags let a countdown that ends inside
 * RoundBranch take effect after it. The round number and cycle id written here are what
 * EndGameManager later uses to recognise a booked round.
 */
using Code.App.Services;
using Code.App.Services.Analytics;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Network;
using Engine;
using Plix.Shared.Data.Entity.Gameplay;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;

namespace Code.Match.GameFlow;

/// <summary>
/// Turns the server's game switches into the client's state: the next-game panel, the one active arena, the round and
/// cycle bookkeeping, the in-match panels and the own movement. Switches run one after another, in arrival order.
/// </summary>
public sealed class GameSwitcher : IGameSwitcher
{
    public const string Tag = "[GameSwitcher]";
    public const string GameTypeKey = "GameType";
    public const string MapIdKey = "MapId";
    public const string CountDownKey = "CountDown";
    public const string UnknownMapName = "Unknown";
    public const string UnknownCycleId = "unknown";

    private readonly GameObject? _splashScreen;
    private readonly IRoomApi _roomApi;
    private readonly IMatchRequestSender _requestSender;
    private readonly IMyRoomInfoProvider _roomInfo;
    private readonly ITalvexLogger _logger;
    private readonly IMatchScreens _screens;
    private readonly IStorageContainer _storageContainer;
    private readonly IAnalyticsService _analyticsService;
    private readonly IGameStatsProvider _gameStatsProvider;
    private readonly IRoundAnalytics _roundAnalytics;
    private readonly IPingProvider _pingProvider;
    private readonly IFpsProvider _fpsProvider;
    private readonly ICharacterManager _characterManager;
    private readonly IInputProvider _inputProvider;
    private readonly ITime _time;
    private readonly TimeProvider _wallClock;
    private Guid _switchGameHandlerId;
    private Guid _countDownEventHandlerId;
    /// <summary>
    /// Tail of the queue. It starts out completed, so the first switch has nothing to wait for.
    /// </summary>
    private Task _lastSwitch = Task.CompletedTask;
    /// <summary>
    /// True while RoundBranch is running. A countdown end is then noted and not acted on.
    /// </summary>
    private bool _inRoundBranch;
    private bool _countDownEndedInBranch;

    public GameSwitcher(IReadOnlyList<GameMode> games, IRoomApi roomApi, IMatchRequestSender requestSender, IMyRoomInfoProvider roomInfo,
        ITalvexLogger logger, IMatchScreens screens, IStorageContainer storageContainer, IAnalyticsService analyticsService,
        IGameStatsProvider gameStatsProvider, IRoundAnalytics roundAnalytics, IPingProvider pingProvider, IFpsProvider fpsProvider,
        ICharacterManager characterManager, IInputProvider inputProvider, ITime time, TimeProvider wallClock,
        GameObject? splashScreen = null)
    {
        Games = games;
        _roomApi = roomApi;
        _requestSender = requestSender;
        _roomInfo = roomInfo;
        _logger = logger;
        _screens = screens;
        _storageContainer = storageContainer;
        _analyticsService = analyticsService;
        _gameStatsProvider = gameStatsProvider;
        _roundAnalytics = roundAnalytics;
        _pingProvider = pingProvider;
        _fpsProvider = fpsProvider;
        _characterManager = characterManager;
        _inputProvider = inputProvider;
        _time = time;
        _splashScreen = splashScreen;
        _wallClock = wallClock;
    }

    /// <summary>
    /// Raised for rounds, not for the lobby, once the round's HUD has been opened.
    /// </summary>
    public event Action<SwitchGameInfo>? GameSwitchedEvent;

    /// <summary>Every mode entry of the scene, in list order.</summary>
    public IReadOnlyList<GameMode> Games { get; }

    public async Task<bool> Initialize()
    {
        // The stats provider sets these defaults when a counter is written, so the stored counts
        // are supplied here for events sent before the first write.
        _analyticsService.SetDefaultParameter("cycles", _gameStatsProvider.GetGameCycleCount());
        _analyticsService.SetDefaultParameter("rounds", _gameStatsProvider.GetTotalRoundsPlayed());
        // Both handlers are registered before the request goes out, so a switch or countdown that
        // arrives while the answer is pending is not missed. They stay registered when Initialize
        // returns false, until Flush.
        _switchGameHandlerId = _roomApi.RegisterEventHandler<SwitchGameEvent>(eve => _ = GameSwitched(eve), false);
        _countDownEventHandlerId = _roomApi.RegisterEventHandler<CountDownEvent>(OnCountDown, false);
        var response = await _requestSender.TrySendRequest<GetGameModeDataResponse>(new GetGameModeDataRequest());
        if (!response.Success)
        {
            _logger.Error("GameModeDataProvider init error: " + response.Message);
            return false;
        }

        // Both ids are needed to choose an arena, so an answer with just one of them counts as a
        // failure.
        if (response.GameParametersId is not { } parametersId || response.MapId is not { } mapId)
        {
            _logger.Error("GameModeDataProvider init error: parameters or map is null");
            return false;
        }

        // The present state goes through the same queue, with no delay. An unknown set-up or a
        // failed switch makes Initialize return false.
        return await Enqueue(parametersId, mapId, 0);
    }

    /// <summary>
    /// Ends the subscriptions and both measurements. Switches already queued are not cancelled.
    /// </summary>
    public void Flush()
    {
        _roomApi.UnregisterOperationHandler(_switchGameHandlerId);
        _roomApi.UnregisterOperationHandler(_countDownEventHandlerId);
        _pingProvider.Stop();
        _fpsProvider.Stop();
    }

    /// <summary>
    /// The task completes when this switch is done, including the wait for those ahead of it.
    /// </summary>
    public Task GameSwitched(SwitchGameEvent eve) => Enqueue(eve.GameParametersId, eve.MapId, eve.SwitchInMs);

    // A switch that arrives while another is still waiting starts after it, never interleaved with it.
    private Task<bool> Enqueue(int gameParametersId, int mapId, int ms)
    {
        // The tail is read and replaced without an await between, so each switch hangs on the one
        // before. If A waits 3000 ms and B arrives after 1000 ms, B starts once A is complete, and
        // B's own delay counts from then, not from its arrival.
        var previous = _lastSwitch;
        var next = RunAfter(previous, gameParametersId, mapId, ms);
        _lastSwitch = next;
        return next;
    }

    private async Task<bool> RunAfter(Task previous, int gameParametersId, int mapId, int ms)
    {
        // The earlier task is itself a RunAfter, which turns a failed switch into false, so a
        // failure there does not stop this one.
        await previous;
        try
        {
            return await SwitchGame(gameParametersId, mapId, ms);
        }
        catch (Exception e)
        {
            _logger.Error($"{Tag} Switch to game parameters {gameParametersId} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>One switch; false when the game set-up is unknown, which changes nothing.</summary>
    public async Task<bool> SwitchGame(int gameParametersId, int mapId, int ms)
    {
        // Looked up before any state is touched, so an unknown id leaves stats, screens and arena
        // as they were. A direct call to this method bypasses the queue and its ordering.
        var parameters = FindParameters(gameParametersId);
        if (parameters == null)
        {
            _logger.Error($"{Tag} Unknown game parameters {gameParametersId}");
            return false;
        }

        ms = ServerDelay.Clamp(ms, nameof(GameSwitcher), _logger);
        _gameStatsProvider.SetGameParameters(gameParametersId);
        _gameStatsProvider.SetCurrentMapId(mapId);
        // The arena is not swapped until this open has completed. The game type is boxed as a
        // byte, so the receiver has to unbox it as a byte and not as an int.
        await _screens.Open(MatchScreen.NextGameInfo, true, new Dictionary<string, object>
        {
            [GameTypeKey] = (byte)parameters.GameType,
            [MapIdKey] = mapId,
        }, true);
        // Null means no arena could be activated. The switch still goes on, with the map name
        // recorded as Unknown.
        var mapName = SwitchArena(gameParametersId, mapId);
        _gameStatsProvider.SetCurrentMapName(mapName ?? UnknownMapName);
        _splashScreen?.SetActive(false);
        _inputProvider.Reset();
        // The new arena is already active during this delay; it holds back the closing of the
        // panel and the lobby or round branch.
        if (ms > 0)
            await Task.Delay(TimeSpan.FromMilliseconds(ms), _wallClock);
        await _screens.Close(MatchScreen.NextGameInfo);
        if (parameters.GameType == GameType.Lobby)
            await LobbyBranch();
        else
            await RoundBranch(parameters, mapId);
        return true;
    }

    private GameParameters? FindParameters(int id)
    {
        var all = _storageContainer.GetStorage()?.GameParameters;
        if (all == null) return null;
        foreach (var parameters in all)
            if (parameters.Id == id)
                return parameters;
        return null;
    }

    private string? SwitchArena(int gameParametersId, int mapId)
    {
        // Chosen in the loop but activated after it. Activating inside would leave two arenas on
        // if two entries matched; this way the last entry that supports the map wins.
        GameMode? selected = null;
        foreach (var mode in Games)
        {
            // Each mode is switched off, the coming one included, so at most one is active
            // afterwards.
            mode.Deactivate();
            if (mode.GameParametersId != gameParametersId) continue;
            if (mode.IsMapSupported(mapId))
                selected = mode;
            else
                _logger.Error($"Map {mapId} not supported by game parameters {gameParametersId}");
        }

        // At this point all modes are off. A matching entry with an unsupported map has logged its
        // own error as well.
        if (selected == null)
        {
            _logger.Error($"Can't activate game mode! Map: {mapId}, game parameters: {gameParametersId}");
            return null;
        }

        selected.Activate(mapId);
        return selected.GetMapName(mapId);
    }

    private async Task LobbyBranch()
    {
        // Zero marks the start of a new cycle: RoundBranch sends the cycle start when it finds
        // this value.
        _gameStatsProvider.SetCurrentRoundNumber(0);
        _gameStatsProvider.SetCurrentCycleTotalReward(0);
        // The room's id doubles as the cycle id, in the hyphenated form. Without a room the fixed
        // fallback is stored.
        _gameStatsProvider.SetGameCycleId(_roomApi.RoomId is { } roomId ? roomId.ToString("D") : UnknownCycleId);
        _gameStatsProvider.SetEnterLobbyTime(_time.Time);
        ActivateMyCharacterMovement();
        // Clears the result of the last cycle. Until a round is booked, EndGameManager derives
        // Disconnected from None.
        _gameStatsProvider.SetLastRoundResult(GameEndResult.None);
        await _screens.Open(MatchScreen.PlayerInput, true, null, true);
    }

    private async Task RoundBranch(GameParameters parameters, int mapId)
    {
        // Movement goes off first, so a countdown end seen during the awaits below is not undone by them.
        _inRoundBranch = true;
        // Drops a note left by an earlier round, which would otherwise release movement as soon as
        // this branch ends.
        _countDownEndedInBranch = false;
        DeactivateCharacterMovement();
        try
        {
            // Has to come before the number is raised below. The first round after the lobby finds
            // 0, sends the cycle start and becomes 1; the next one finds 1, sends nothing and
            // becomes 2.
            if (_gameStatsProvider.CurrentGameCount == 0)
                await SendCycleStartAnalytics();
            // Both measurements run until EndGameManager books the round or Flush stops them.
            _pingProvider.Start();
            _fpsProvider.Start();
            _gameStatsProvider.SetCurrentRoundNumber(_gameStatsProvider.CurrentGameCount + 1);
            _gameStatsProvider.SetRoundStartTime(_time.Time);
            _gameStatsProvider.SetRoundStarted(true);
            _gameStatsProvider.RoundPushCount = 0;
            _gameStatsProvider.RoundPressedAttackButtonCount = 0;
            await _screens.Open(MatchScreen.GameModesHud, true, new Dictionary<string, object>
            {
                [CountDownKey] = parameters.CountdownTimerMaxValue,
            }, true);
            // Handlers run synchronously here. An exception from one would skip the steps below
            // and make this switch count as failed.
            GameSwitchedEvent?.Invoke(new SwitchGameInfo(parameters.GameType));
            await _screens.Close(MatchScreen.PlayerInput);
            SendGameStartAnalytics(parameters.GameType, mapId, _gameStatsProvider.CurrentMapName);
        }
        finally
        {
            // Cleared even when a step throws. If it stayed set, later countdown ends would just
            // be noted and the player would not get movement back.
            _inRoundBranch = false;
        }

        // Replays a countdown that ended during the awaits. It has to come after the input screen
        // was closed above, or that close would take away the screen opened here.
        if (_countDownEndedInBranch)
            CountDownEnded();
    }

    public void OnCountDown(CountDownEvent eve)
    {
        // Ticks above 0 are of no interest here; the end of the countdown is the single trigger.
        if (eve.CountDownTimer != 0) return;
        if (_inRoundBranch)
            _countDownEndedInBranch = true;
        else
            CountDownEnded();
    }

    private void CountDownEnded()
    {
        // The open is not awaited, so movement is enabled without waiting for the screen to finish
        // opening.
        _ = _screens.Open(MatchScreen.PlayerInput, true, null, true);
        ActivateMyCharacterMovement();
    }

    public void ActivateMyCharacterMovement()
    {
        // Without an own index or a spawned character this does nothing, and no error is logged.
        if (TryGetMyCharacter(out var character))
            character.ActivateComponent(CharacterComponentType.PlayerInputMovement);
    }

    public void DeactivateCharacterMovement()
    {
        if (TryGetMyCharacter(out var character))
            character.DeactivateComponent(CharacterComponentType.PlayerInputMovement);
    }

    private bool TryGetMyCharacter(out ICharacter character)
    {
        // The null is a placeholder to satisfy the compiler. Callers may use the character just
        // when the method returns true; with no own index the manager is not asked at all.
        character = null!;
        return _roomInfo.MyCharacterIndex is { } index && _characterManager.TryGetCharacterByIndex(index, out character);
    }

    /// <summary>
    /// RoundBranch awaits this, so the round set-up continues after the call has succeeded or
    /// failed, and a failure is logged without reaching the branch.
    /// </summary>
    public async Task SendCycleStartAnalytics()
    {
        try
        {
            await _roundAnalytics.SendCycleStart();
        }
        catch (Exception e)
        {
            // A backend that cannot be reached must not hold up the round.
            _logger.Error($"{Tag} Cycle start analytics failed: {e.Message}");
        }
    }

    public void SendGameStartAnalytics(GameType gameType, int mapId, string currentMapName) => _roundAnalytics.SendRoundStart(gameType);
}
