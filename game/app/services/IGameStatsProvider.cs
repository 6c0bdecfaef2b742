using Plix.Shared.Data.Entity.Games;

namespace Code.App.Services;

/// <summary>The match's memory kept for the whole run: current game, round flow, rewards and stored counters.</summary>
public interface IGameStatsProvider
{
    bool RoundStarted { get; }

    int CurrentGameParametersId { get; }

    GameType CurrentGameType { get; }

    int CurrentMapId { get; }

    string CurrentMapName { get; }

    /// <summary>Number of the current round in the cycle; 0 in the lobby.</summary>
    int CurrentGameCount { get; }

    float RoundStartTime { get; }

    float RoundFinishedTime { get; }

    /// <summary>0 until a round has ended, else the finish stamp minus the start stamp.</summary>
    float LastRoundDuration { get; }

    GameEndResult LastRoundResult { get; }

    GameFinishReason LastRoundFinishReason { get; }

    int LastRoundPlayersAmount { get; }

    /// <summary>Whole seconds from the lobby-entry stamp to the last change of <see cref="RoundStarted"/>, never negative.</summary>
    int TimeInLobby { get; }

    int LastRoundReward { get; }

    int CurrentCycleTotalReward { get; }

    int LastRoundIncreasedReward { get; }

    bool ProjectilePush { get; }

    int RoundPushCount { get; set; }

    int RoundPressedAttackButtonCount { get; set; }

    string RateUsReason { get; set; }

    int RateUsResult { get; set; }

    float LastTimeTakePush { get; set; }

    void SetGameCycleId(string gameCycleId);

    void SetRoundPlayerCount(int count);

    /// <summary>The last game cycle's id; empty when none was played.</summary>
    string GetLastGameCycleId();

    /// <summary>Takes the game type and projectile push of that game set-up from the static data.</summary>
    void SetGameParameters(int parametersId);

    void SetCurrentMapName(string mapName);

    void SetCurrentMapId(int mapId);

    void SetCurrentRoundNumber(int roundNumber);

    void SetRoundStartTime(float time);

    void SetRoundFinishedTime(float time);

    void SetLastRoundResult(GameEndResult result);

    void SetRoundFinishReason(GameFinishReason reason);

    /// <summary>Also stamps the game time of the change, for true and false alike.</summary>
    void SetRoundStarted(bool started);

    /// <summary>The current game set-up's match time in seconds; 0 when the set-up is missing.</summary>
    int GetTotalCurrentRoundTime();

    /// <summary>Stamps the lobby entry in engine game time (seconds).</summary>
    void SetEnterLobbyTime(float time);

    /// <summary>The lobby-entry stamp in engine game seconds; 0 until one is set.</summary>
    float EnterLobbyTime { get; }

    void SetLastRoundReward(int reward);

    void SetLastRoundIncreasedReward(int reward);

    void SetCurrentCycleTotalReward(int reward);

    int GetTotalRoundsPlayed();

    void SetTotalRoundsPlayed(int value);

    void SetGameCycleCount(int gameCycleCount);

    int GetGameCycleCount();

    void SetWinGameCycleCount(int winGameCycleCount);

    int GetWinGameCycleCount();
}
