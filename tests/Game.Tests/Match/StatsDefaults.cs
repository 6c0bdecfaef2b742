/*
 * Keeps game statistics in plain memory, so code that needs a statistics provider can run under
 * test. The abstract base holds settable properties, and its methods read or write them directly,
 * with no checks and no events. StatsStub adds the remaining members and so satisfies
 * IGameStatsProvider, while another double can derive from the base and declare those members its
 * own way. Several methods store under a differently named property, so a test can set a value by
 * one route and read it by the other.
 */
using Code.App.Services;
using Code.Match.GameFlow;
using Plix.Shared.Data.Entity.Games;

namespace Game.Tests.Match;

/// <summary>Plain values for every statistics member a test double does not declare itself.</summary>
internal abstract class StatsDefaults
{
    public bool RoundStarted { get; set; }
    public int CurrentGameParametersId { get; set; }
    public GameType CurrentGameType { get; set; }
    public int CurrentMapId { get; set; }
    public string CurrentMapName { get; set; } = "";
    public int CurrentGameCount { get; set; }
    public float RoundStartTime { get; set; }
    public float RoundFinishedTime { get; set; }
    /// <summary>
    /// A finish time of exactly 0 counts as not finished and gives 0. Otherwise start 10 and finish
    /// 25 give 15. A new start time does not clear the old finish time, so the result can be
    /// negative until the next finish is set.
    /// </summary>
    public float LastRoundDuration => RoundFinishedTime == 0 ? 0 : RoundFinishedTime - RoundStartTime;
    public GameFinishReason LastRoundFinishReason { get; set; }
    public int LastRoundPlayersAmount { get; set; }
    public int TimeInLobby { get; set; }
    public int LastRoundReward { get; set; }
    public int CurrentCycleTotalReward { get; set; }
    public int LastRoundIncreasedReward { get; set; }
    public bool ProjectilePush { get; set; }
    public int RoundPushCount { get; set; }
    public int RoundPressedAttackButtonCount { get; set; }
    public float LastTimeTakePush { get; set; }
    /// <summary>
    /// Starts at 1, unlike the other counters, so GetTotalRoundsPlayed returns 1 until a test sets
    /// it.
    /// </summary>
    public int TotalRounds { get; set; } = 1;
    public int CycleCount { get; set; }
    public int WinCycleCount { get; set; }
    public string StoredCycleId { get; set; } = "";

    public void SetGameCycleId(string gameCycleId) => StoredCycleId = gameCycleId;
    public void SetRoundPlayerCount(int count) => LastRoundPlayersAmount = count;
    public void SetGameParameters(int parametersId) => CurrentGameParametersId = parametersId;
    public void SetCurrentMapName(string mapName) => CurrentMapName = mapName;
    public void SetCurrentMapId(int mapId) => CurrentMapId = mapId;
    public void SetCurrentRoundNumber(int roundNumber) => CurrentGameCount = roundNumber;
    public void SetRoundStartTime(float time) => RoundStartTime = time;
    public void SetRoundFinishedTime(float time) => RoundFinishedTime = time;
    public void SetLastRoundResult(GameEndResult result) => LastResult = result;
    /// <summary>
    /// Written by SetLastRoundResult and exposed by StatsStub as LastRoundResult.
    /// </summary>
    public GameEndResult LastResult { get; set; }
    public void SetRoundFinishReason(GameFinishReason reason) => LastRoundFinishReason = reason;
    public void SetRoundStarted(bool started) => RoundStarted = started;
    /// <summary>
    /// Fixed at 0 whatever the start and finish times are, so it cannot be used to test elapsed
    /// time.
    /// </summary>
    public int GetTotalCurrentRoundTime() => 0;
    public float EnterLobbyTime { get; set; }
    public void SetEnterLobbyTime(float time) => EnterLobbyTime = time;
    public void SetLastRoundReward(int reward) => LastRoundReward = reward;
    public void SetLastRoundIncreasedReward(int reward) => LastRoundIncreasedReward = reward;
    public void SetCurrentCycleTotalReward(int reward) => CurrentCycleTotalReward = reward;
    public int GetTotalRoundsPlayed() => TotalRounds;
    public void SetTotalRoundsPlayed(int value) => TotalRounds = value;
    public void SetGameCycleCount(int gameCycleCount) => CycleCount = gameCycleCount;
    public int GetGameCycleCount() => CycleCount;
    public void SetWinGameCycleCount(int winGameCycleCount) => WinCycleCount = winGameCycleCount;
    public int GetWinGameCycleCount() => WinCycleCount;
}

/// <summary>A statistics double with plain values throughout.</summary>
internal sealed class StatsStub : StatsDefaults, Code.App.Services.IGameStatsProvider
{
    public GameEndResult LastRoundResult => LastResult;
    public string RateUsReason { get; set; } = "";
    public int RateUsResult { get; set; }
    /// <summary>
    /// Returns what SetGameCycleId stored last, or the initial empty string, never null unless null
    /// was stored.
    /// </summary>
    public string GetLastGameCycleId() => StoredCycleId;
}
