/*
 * Stores what the match flow reports about the current round, the cycle and the lobby stay, and
 * hands it to later steps such as the booking of a round. GameSwitcher writes the values at a
 * lobby or round start, and EndGameManager those at a round's end. Plain setters keep what they
 * are given without checks, and durations are computed when read, so the times passed in must come
 * from one clock. The three numeric counters share the Read and Write helpers.
 */
using Code.App.Services.Analytics;
using Code.App.Services;
using Engine;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Storage;

namespace Code.Match.GameFlow;

/// <summary>
/// The match's memory for the whole run (project scope). Four counters outlive the application in the device
/// preferences (which persist every change on their own); each counter is cached and read again while its cache is
/// not positive (the cycle id: while empty). Writing a counter also sets its analytics default parameter.
/// </summary>
public sealed class GameStatsProvider : IGameStatsProvider
{
    /// <summary>
    /// The spelling of these keys is part of the data on the device. A corrected key would find
    /// nothing stored and the value would start over.
    /// </summary>
    public const string CYCLE_ID_PREFS_KEY = "game_cyle_id";
    public const string CYCLE_COUNT_PREFS_KEY = "game_cyle_count";
    public const string WIN_CYCLE_COUNT_PREFS_KEY = "win_game_cyle_count";
    public const string TOTAL_ROUNDS_PREFS_KEY = "total_rounds";

    private readonly IStorageContainer _storageContainer;
    private readonly IAnalyticsService _analytics;
    private readonly IPreferences _preferences;
    private readonly ITime _time;
    private string _lastGameCycleId = "";
    private int _totalGamesPlayed;
    private float _enterLobbyTime;
    private float _exitLobbyTime;
    private int _gameCycleCount;
    private int _gameWinCycleCount;

    public GameStatsProvider(IStorageContainer storageContainer, IAnalyticsService analytics, IPreferences preferences, ITime time)
    {
        _storageContainer = storageContainer;
        _analytics = analytics;
        _preferences = preferences;
        _time = time;
    }

    public bool RoundStarted { get; private set; }
    public int CurrentGameParametersId { get; private set; }
    public GameType CurrentGameType { get; private set; }
    public int CurrentMapId { get; private set; }
    public string CurrentMapName { get; private set; } = "";
    public int CurrentGameCount { get; private set; }
    public float RoundStartTime { get; private set; }
    public float RoundFinishedTime { get; private set; }
    /// <summary>
    /// Zero until a first finish time is set; a start at 100 and a finish at 160 give 60. The value
    /// belongs to one round only once both of its times are stored.
    /// </summary>
    public float LastRoundDuration => RoundFinishedTime == 0 ? 0 : RoundFinishedTime - RoundStartTime;
    public GameEndResult LastRoundResult { get; private set; }
    public GameFinishReason LastRoundFinishReason { get; private set; }
    public int LastRoundPlayersAmount { get; private set; }
    /// <summary>
    /// Measured from the stored entry time to the time stamped by the latest SetRoundStarted call.
    /// Halves go to the even number, so 12.5 gives 12 and 13.5 gives 14. An entry later than that
    /// stamp would be negative and is reported as 0.
    /// </summary>
    public int TimeInLobby => Math.Max(0, (int)MathF.Round(_exitLobbyTime - _enterLobbyTime, MidpointRounding.ToEven));
    public int LastRoundReward { get; private set; }
    public int CurrentCycleTotalReward { get; private set; }
    public int LastRoundIncreasedReward { get; private set; }
    public bool ProjectilePush { get; private set; }
    public int RoundPushCount { get; set; }
    public int RoundPressedAttackButtonCount { get; set; }
    public string RateUsReason { get; set; } = "";
    public int RateUsResult { get; set; }
    public float LastTimeTakePush { get; set; }

    public float EnterLobbyTime => _enterLobbyTime;

    /// <summary>
    /// Updates cache and preferences together. Both matter: the getter trusts a filled cache and
    /// does not look at the preferences again.
    /// </summary>
    public void SetGameCycleId(string gameCycleId)
    {
        _lastGameCycleId = gameCycleId;
        _preferences.SetString(CYCLE_ID_PREFS_KEY, gameCycleId);
    }

    public string GetLastGameCycleId()
    {
        // With nothing stored the cache stays empty, and each call asks the preferences again.
        if (string.IsNullOrEmpty(_lastGameCycleId))
            _lastGameCycleId = _preferences.GetString(CYCLE_ID_PREFS_KEY, "");
        return _lastGameCycleId;
    }

    public void SetRoundPlayerCount(int count) => LastRoundPlayersAmount = count;

    public void SetGameParameters(int parametersId)
    {
        CurrentGameParametersId = parametersId;
        // The id above is stored in any case. When the lookup gives null, the game type and the
        // projectile flag keep the values of the previous game.
        if (_storageContainer.GetStorage()?.GameParameters?[parametersId] is { } parameters)
        {
            CurrentGameType = parameters.GameType;
            ProjectilePush = parameters.ProjectilePush;
        }
    }

    public void SetCurrentMapName(string mapName) => CurrentMapName = mapName;
    public void SetCurrentMapId(int mapId) => CurrentMapId = mapId;
    public void SetCurrentRoundNumber(int roundNumber) => CurrentGameCount = roundNumber;
    public void SetRoundStartTime(float time) => RoundStartTime = time;
    public void SetRoundFinishedTime(float time) => RoundFinishedTime = time;
    public void SetLastRoundResult(GameEndResult result) => LastRoundResult = result;
    public void SetRoundFinishReason(GameFinishReason reason) => LastRoundFinishReason = reason;

    public void SetRoundStarted(bool started)
    {
        RoundStarted = started;
        _exitLobbyTime = _time.Time;
    }

    /// <summary>
    /// Looks up the current parameters on each call, and gives 0 when storage, list or entry is
    /// null.
    /// </summary>
    public int GetTotalCurrentRoundTime() =>
        _storageContainer.GetStorage()?.GameParameters?[CurrentGameParametersId]?.TotalMatchTimeSec ?? 0;

    public void SetEnterLobbyTime(float time) => _enterLobbyTime = time;
    public void SetLastRoundReward(int reward) => LastRoundReward = reward;
    public void SetLastRoundIncreasedReward(int reward) => LastRoundIncreasedReward = reward;
    public void SetCurrentCycleTotalReward(int reward) => CurrentCycleTotalReward = reward;

    /// <summary>
    /// Starts at 1 where the other two counters start at 0. On a fresh device this returns 1, and
    /// as EndGameManager adds one per booking, the first booked round stores 2.
    /// </summary>
    public int GetTotalRoundsPlayed() => Read(ref _totalGamesPlayed, TOTAL_ROUNDS_PREFS_KEY, 1);

    public void SetTotalRoundsPlayed(int value) =>
        Write(ref _totalGamesPlayed, TOTAL_ROUNDS_PREFS_KEY, AnalyticsParameters.Rounds, value);

    public void SetGameCycleCount(int gameCycleCount) =>
        Write(ref _gameCycleCount, CYCLE_COUNT_PREFS_KEY, AnalyticsParameters.Cycles, gameCycleCount);

    public int GetGameCycleCount() => Read(ref _gameCycleCount, CYCLE_COUNT_PREFS_KEY, 0);

    public void SetWinGameCycleCount(int winGameCycleCount) =>
        Write(ref _gameWinCycleCount, WIN_CYCLE_COUNT_PREFS_KEY, AnalyticsParameters.Wins, winGameCycleCount);

    public int GetWinGameCycleCount() => Read(ref _gameWinCycleCount, WIN_CYCLE_COUNT_PREFS_KEY, 0);

    /// <summary>
    /// The cache is passed by reference, so one helper serves three fields. A default is cached but
    /// not written to the preferences; that happens with the first Write.
    /// </summary>
    private int Read(ref int cache, string key, int defaultValue)
    {
        // A real count of 0 looks the same as an unread cache. This does no harm beyond another
        // lookup: after Write stores 0, the key exists and the preferences return 0, not the
        // default.
        if (cache <= 0)
            cache = _preferences.GetInt(key, defaultValue);
        return cache;
    }

    /// <summary>
    /// Keeps the three copies equal: cache, preferences and the analytics default. Assigning the
    /// field directly would leave the other two behind.
    /// </summary>
    private void Write(ref int cache, string key, string defaultParameter, int value)
    {
        cache = value;
        _preferences.SetInt(key, value);
        _analytics.SetDefaultParameter(defaultParameter, value);
    }
}
