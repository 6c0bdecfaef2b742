/*
 * Builds analytics events from the shared match statistics at the moment each method is called, so
 * the statistics must be up to date before the call. The round and currency events go out
 * synchronously. The two cycle events first await the backend rating through GetRating and then
 * read the statistics, so they report the values current when the answer arrives. Nothing is
 * cached here between calls.
 */
using Code.App.Services;
using Code.App.Services.Analytics;
using Code.Network;
using Engine;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Data.Entity.Games;

namespace Code.Match.GameFlow;

public sealed class RoundAnalytics : IRoundAnalytics
{
    /// <summary>A death at most this long after a push taken counts as caused by it.</summary>
    public const float PushDeathWindowSeconds = 2.0f;

    private readonly IGameStatsProvider _stats;
    private readonly IAnalyticsService _analytics;
    /// <summary>
    /// LastTimeTakePush and EnterLobbyTime are subtracted from this clock, so they must be stamped
    /// from the same one.
    /// </summary>
    private readonly ITime _time;
    private readonly IPingProvider _ping;
    private readonly IFpsProvider _fps;
    private readonly ISelectedCharacterProvider _selectedCharacter;
    private readonly IProjectileManager _projectiles;
    private readonly IEngineMetaPeerFactory _backend;

    public RoundAnalytics(IGameStatsProvider stats, IAnalyticsService analytics, ITime time, IPingProvider ping, IFpsProvider fps,
        ISelectedCharacterProvider selectedCharacter, IProjectileManager projectiles, IEngineMetaPeerFactory backend)
    {
        _stats = stats;
        _analytics = analytics;
        _time = time;
        _ping = ping;
        _fps = fps;
        _selectedCharacter = selectedCharacter;
        _projectiles = projectiles;
        _backend = backend;
    }

    /// <summary>
    /// The round name comes from the argument, whereas SendRoundFinish takes it from
    /// CurrentGameType in the statistics. The round number and map still come from the statistics,
    /// so the new round must already be entered there.
    /// </summary>
    public void SendRoundStart(GameType gameType) =>
        _analytics.ReportEvent(AnalyticsEvents.PlayerRoundStart, new Dictionary<string, object>
        {
            [AnalyticsParameters.CycleId] = _stats.GetLastGameCycleId(),
            [AnalyticsParameters.RoundName] = gameType.ToString(),
            [AnalyticsParameters.RoundNumber] = _stats.CurrentGameCount,
            [AnalyticsParameters.PlayersAmount] = _stats.LastRoundPlayersAmount,
            [AnalyticsParameters.Map] = MapName(),
            [AnalyticsParameters.RoundTimer] = _stats.GetTotalCurrentRoundTime(),
        }, true, false);

    public async Task SendCycleStart()
    {
        // An exception from the request passes to the caller and the event is not sent; an
        // unsuccessful response still sends it, with -1 for both values.
        var (placement, points) = await GetRating();
        _analytics.ReportEvent(AnalyticsEvents.GameCycleStart, new Dictionary<string, object>
        {
            [AnalyticsParameters.CycleId] = _stats.GetLastGameCycleId(),
            [AnalyticsParameters.JoinTime] = JoinTime(),
            [AnalyticsParameters.LeaderboardPlacement] = placement,
            [AnalyticsParameters.LeaderboardPoints] = points,
        }, true, false);
    }

    public void SendRoundFinish()
    {
        // The result, finish reason, duration and reward must be booked before this runs. The cast
        // on the duration drops the fraction, so 61.9 is reported as 61.
        var parameters = new Dictionary<string, object>
        {
            [AnalyticsParameters.CycleId] = _stats.GetLastGameCycleId(),
            [AnalyticsParameters.RoundName] = _stats.CurrentGameType.ToString(),
            [AnalyticsParameters.RoundNumber] = _stats.CurrentGameCount,
            [AnalyticsParameters.PlayersAmount] = _stats.LastRoundPlayersAmount,
            [AnalyticsParameters.Map] = MapName(),
            [AnalyticsParameters.RoundTimer] = _stats.GetTotalCurrentRoundTime(),
            [AnalyticsParameters.Duration] = (int)_stats.LastRoundDuration,
            [AnalyticsParameters.Result] = _stats.LastRoundResult.ToString(),
            [AnalyticsParameters.FinishReason] = _stats.LastRoundFinishReason.ToString(),
            [AnalyticsParameters.SoftReward] = _stats.LastRoundReward,
            [AnalyticsParameters.MaxPing] = _ping.MaxPing,
            [AnalyticsParameters.AvgPing] = _ping.GetMedianPing(),
            [AnalyticsParameters.AvgFps] = _fps.GetFromStartAvgFps(),
            [AnalyticsParameters.Spikes] = _fps.GetAvgSpikePerMinute(),
            [AnalyticsParameters.SkinUsed] = $"character_{_selectedCharacter.SelectedCharacterId}",
            [AnalyticsParameters.SpecialAttack] = _projectiles.ProjectilesUsingAvailable ? 1 : 0,
            [AnalyticsParameters.Push] = _stats.RoundPushCount,
            [AnalyticsParameters.TotalAttacks] = _stats.RoundPressedAttackButtonCount,
        };
        // The death reason is added for a lost round and left out otherwise. The window is
        // measured up to this call, not to a stored time of death, so the event should follow the
        // death promptly. With a push at 10.0, sending at 11.5 gives 1 and sending at 12.5 gives
        // 0; a gap of exactly 2.0 still counts as 1.
        if (_stats.LastRoundResult == GameEndResult.Lose)
            parameters[AnalyticsParameters.DeathReason] = _time.Time - _stats.LastTimeTakePush <= PushDeathWindowSeconds ? 1 : 0;
        _analytics.ReportEvent(AnalyticsEvents.PlayerRoundFinish, parameters, true, false);
    }

    /// <summary>
    /// Reads LastRoundReward, so the round's reward has to be booked first; the caller supplies the
    /// screen name.
    /// </summary>
    public void SendSoftCurrency(string screen) =>
        _analytics.ReportEvent(AnalyticsEvents.SoftCurrency, new Dictionary<string, object>
        {
            [AnalyticsParameters.ItemId] = AnalyticsValues.GameReward,
            [AnalyticsParameters.Screen] = screen,
            [AnalyticsParameters.Value] = _stats.LastRoundReward,
        }, false, false);

    public async Task SendCycleFinish()
    {
        var (placement, points) = await GetRating();
        // A cycle whose last result is None reports a reward of 0, even if earlier rounds added to
        // the cycle total.
        _analytics.ReportEvent(AnalyticsEvents.GameCycleFinish, new Dictionary<string, object>
        {
            [AnalyticsParameters.CycleId] = _stats.GetLastGameCycleId(),
            [AnalyticsParameters.RoundAmount] = _stats.CurrentGameCount,
            [AnalyticsParameters.Result] = _stats.LastRoundResult.ToString(),
            [AnalyticsParameters.FinishReason] = _stats.LastRoundFinishReason.ToString(),
            [AnalyticsParameters.SoftCycleReward] = _stats.LastRoundResult != GameEndResult.None ? _stats.CurrentCycleTotalReward : 0,
            [AnalyticsParameters.LeaderboardPlacement] = placement,
            [AnalyticsParameters.LeaderboardPoints] = points,
        }, true, false);
    }

    /// <summary>
    /// Joins id and name, so id 3 with name "Ice" gives "3_Ice". DisconnectManager builds the same
    /// format itself; change both together to keep the map values comparable.
    /// </summary>
    private string MapName() => $"{_stats.CurrentMapId}_{_stats.CurrentMapName}";

    // Whole seconds from entering the lobby to now, never negative (a stamp never set counts from the run's start).
    private int JoinTime() => Math.Max(0, (int)MathF.Round(_time.Time - _stats.EnterLobbyTime, MidpointRounding.ToEven));

    private async Task<(int Placement, long Points)> GetRating()
    {
        var response = await _backend.Get().SendRequest<GetMyRatingResponse>(new GetMyRatingRequest());
        // The server counts places from zero, so place 0 is reported as 1. The -1 pair marks an
        // unsuccessful response and cannot be mistaken for a real placement, which starts at 1.
        return response.Success ? (response.ZeroBasedPlace + 1, response.Score) : (-1, -1L);
    }
}
