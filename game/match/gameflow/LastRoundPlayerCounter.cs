/*
 * Listens for the room's countdown events between Initialize and Flush, and at zero copies the
 * size of the live character repository into the match statistics. RoundAnalytics later reports
 * the player amount from those statistics.
 */
using Code.App.Services;
using Code.Network;
using Plix.Shared.Data.RoomMessages;

namespace Code.Match.GameFlow;

public sealed class LastRoundPlayerCounter : ILastRoundPlayerCounter
{
    private readonly IGameStatsProvider _statsProvider;
    private readonly Code.Network.Repositories.IRepositoryContainer _repositoryContainer;
    private readonly IRoomApi _roomApi;
    private Guid _timerToStartEventId;

    public LastRoundPlayerCounter(IGameStatsProvider statsProvider, Code.Network.Repositories.IRepositoryContainer repositoryContainer,
        IRoomApi roomApi)
    {
        _statsProvider = statsProvider;
        _repositoryContainer = repositoryContainer;
        _roomApi = roomApi;
    }

    public Task<bool> Initialize()
    {
        _timerToStartEventId = _roomApi.RegisterEventHandler<CountDownEvent>(OnTimerToStart, false);
        return Task.FromResult(true);
    }

    /// <summary>
    /// Releases the handle stored by Initialize, so Initialize has to run first.
    /// </summary>
    public void Flush() => _roomApi.UnregisterOperationHandler(_timerToStartEventId);

    public void OnTimerToStart(CountDownEvent eve)
    {
        // Ticks above zero are ignored: for 2, 1, 0 the count is stored once, at 0.
        if (eve.CountDownTimer == 0)
            _statsProvider.SetRoundPlayerCount(_repositoryContainer.LiveCharacterRepository.GetAll().Count);
    }
}
