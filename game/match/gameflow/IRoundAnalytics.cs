using Plix.Shared.Data.Entity.Games;

namespace Code.Match.GameFlow;

/// <summary>The five round and cycle events, built from the statistics; parameters in their fixed order, enums by name.</summary>
public interface IRoundAnalytics
{
    /// <summary>"player_round_start" for the game just switched to.</summary>
    void SendRoundStart(GameType gameType);

    /// <summary>"game_cycle_start", after asking the backend for the player's rating.</summary>
    Task SendCycleStart();

    /// <summary>"player_round_finish" for the round just booked.</summary>
    void SendRoundFinish();

    /// <summary>"soft_currency" of the round's reward, without default parameters.</summary>
    void SendSoftCurrency(string screen);

    /// <summary>"game_cycle_finish", after asking the backend for the player's rating.</summary>
    Task SendCycleFinish();
}
