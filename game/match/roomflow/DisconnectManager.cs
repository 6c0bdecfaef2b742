/*
 * Ends the match's room connection, whether the player leaves, the flow disconnects or the link
 * drops. Disconnect and the connection callback set flags under one lock, and the next Update
 * consumes them, books a round still running and, for a loss, opens the panel. Whichever ending is
 * recorded first sets the ended flag, so the callback caused by our own disconnect is not taken
 * for a loss. Initialize must run before Disconnect, which waits for that callback.
 */
using Code.App.Services.Analytics;
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Sync;
using Code.Network;
using Engine;
using Engine.Injection;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;

namespace Code.Match.RoomFlow;

/// <summary>
/// Tells our own disconnects from lost connections: the callback (any thread) only records under the lock, the frame does
/// the work. A lost connection records why, closes a running round and opens the disconnect panel once.
/// </summary>
public sealed class DisconnectManager : Component, IDisconnectManager
{
    private readonly object _mutex = new();
    private bool _badDisconnected;
    private bool _goodDisconnected;
    /// <summary>
    /// Separates leaving by choice, where the round is booked here, from a disconnect whose round
    /// is booked elsewhere.
    /// </summary>
    private bool _closeRoundOnGoodDisconnect;
    // Set once the connection is over, by our disconnect or a loss: later callbacks are the same ending.
    private bool _ended;
    /// <summary>
    /// Completed by the connection callback while a Disconnect call is waiting; null otherwise.
    /// </summary>
    private TaskCompletionSource<bool>? _disconnectCompletionSource;

    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private IMatchScreens _screens = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IConnectionStatusProvider _connectionStatusProvider = null!;
    [Inject] private IEngineMetaPeerFactory _metaPeerFactory = null!;
    [Inject] private IApplication _application = null!;
    [Inject] private ITime _time = null!;
    [Inject(Optional = true)] private ICharacterUpdateManager? _characterUpdateManager = null;

    /// <summary>True once our own disconnect has completed: the match sends nothing more.</summary>
    public bool HasLeft { get; private set; }

    public Action? OnDisconnectedFromRoom
    {
        get => _connectionStatusProvider.OnDisconnectedFromRoom;
        set => _connectionStatusProvider.OnDisconnectedFromRoom = value;
    }

    public Task<bool> Initialize()
    {
        // Removing before adding keeps a single subscription when Initialize runs again.
        _connectionStatusProvider.OnDisconnectedFromRoom -= OnDisconnected;
        _connectionStatusProvider.OnDisconnectedFromRoom += OnDisconnected;
        // A loss before we listened raised no callback for us.
        if (!_connectionStatusProvider.IsConnectedToRoom)
            OnDisconnected();
        return Task.FromResult(true);
    }

    public void Flush() => _connectionStatusProvider.OnDisconnectedFromRoom -= OnDisconnected;

    public void OnDisconnected()
    {
        lock (_mutex)
        {
            // A callback after our own disconnect, or a second one after a loss, finds the flag
            // set and records nothing new.
            if (!_goodDisconnected && !_ended)
                _badDisconnected = true;
            _ended = true;
            _disconnectCompletionSource?.TrySetResult(true);
        }
    }

    protected override void Update()
    {
        lock (_mutex)
        {
            if (_badDisconnected)
            {
                // The reason must be stored before OnDisconnect, which reads it for the event
                // before its first await. Focus is read in this frame, not in the callback.
                _gameStatsProvider.SetRoundFinishReason(_application.IsFocused ? GameFinishReason.Disconnected : GameFinishReason.FoldToBackground);
                _ = OnDisconnect();
                _ = _screens.Open(MatchScreen.Disconnect, false, null, true);
                // Clearing the flag keeps the panel and the booking from repeating on the next
                // frame.
                _badDisconnected = false;
            }

            if (_goodDisconnected)
            {
                // A disconnect after a win or a death is followed by that round's own booking.
                if (_closeRoundOnGoodDisconnect)
                    _ = OnDisconnect();
                _goodDisconnected = false;
                _closeRoundOnGoodDisconnect = false;
            }
        }
    }

    public async Task Disconnect(bool leave)
    {
        TaskCompletionSource<bool> signal;
        lock (_mutex)
        {
            // The callback completes this signal while holding the lock. Asynchronous
            // continuations keep the rest of Disconnect from running inside that lock on the
            // callback's thread.
            signal = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _disconnectCompletionSource = signal;
            if (leave)
                _gameStatsProvider.SetRoundFinishReason(GameFinishReason.Leave);
            // Set before the room is asked to disconnect, so that a callback arriving during the
            // request already counts as ours.
            _goodDisconnected = true;
            // Or-ing keeps an earlier choice to leave: Disconnect(true) followed by
            // Disconnect(false) before the next frame still closes the round.
            _closeRoundOnGoodDisconnect |= leave;
            _ended = true;
        }

        try
        {
            // With the connection already gone no callback would follow, so the wait is skipped.
            if (_connectionStatusProvider.IsConnectedToRoom)
            {
                await _roomApi.Disconnect();
                await signal.Task;
            }
        }
        finally
        {
            lock (_mutex)
            {
                // A later call may have stored its own signal, which must not be cleared here.
                if (_disconnectCompletionSource == signal)
                    _disconnectCompletionSource = null;
            }

            // Runs even if the room request throws, and the exception still reaches the caller. A
            // lost connection alone does not set this.
            HasLeft = true;
            _characterUpdateManager?.Stop();
        }
    }

    /// <summary>The short round and cycle events of a round that ended through a disconnect.</summary>
    public async Task OnDisconnect()
    {
        // Lets one ending book the round: when a loss and a leave fall in the same frame, the
        // second call finds the round no longer started and returns.
        if (!_gameStatsProvider.RoundStarted) return;
        try
        {
            _gameStatsProvider.SetRoundFinishedTime(_time.Time);
            // Cleared before the rating request is awaited, so a call made during the wait cannot
            // send the events twice.
            _gameStatsProvider.SetRoundStarted(false);
            var stats = _gameStatsProvider;
            _analyticsService.ReportEvent(AnalyticsEvents.PlayerRoundFinish, new Dictionary<string, object>
            {
                [AnalyticsParameters.CycleId] = stats.GetLastGameCycleId(),
                [AnalyticsParameters.RoundName] = stats.CurrentGameType.ToString(),
                [AnalyticsParameters.RoundNumber] = stats.CurrentGameCount,
                [AnalyticsParameters.PlayersAmount] = stats.LastRoundPlayersAmount,
                [AnalyticsParameters.Map] = $"{stats.CurrentMapId}_{stats.CurrentMapName}",
                [AnalyticsParameters.RoundTimer] = stats.GetTotalCurrentRoundTime(),
                [AnalyticsParameters.Duration] = (int)stats.LastRoundDuration,
                [AnalyticsParameters.Result] = stats.LastRoundResult.ToString(),
                [AnalyticsParameters.FinishReason] = stats.LastRoundFinishReason.ToString(),
            }, true, false);
            var (placement, points) = await GetRating();
            _analyticsService.ReportEvent(AnalyticsEvents.GameCycleFinish, new Dictionary<string, object>
            {
                [AnalyticsParameters.CycleId] = stats.GetLastGameCycleId(),
                [AnalyticsParameters.RoundAmount] = stats.CurrentGameCount,
                [AnalyticsParameters.Result] = stats.LastRoundResult.ToString(),
                [AnalyticsParameters.FinishReason] = stats.LastRoundFinishReason.ToString(),
                [AnalyticsParameters.SoftCycleReward] = stats.LastRoundResult == GameEndResult.None ? 0 : stats.CurrentCycleTotalReward,
                [AnalyticsParameters.LeaderboardPlacement] = placement,
                [AnalyticsParameters.LeaderboardPoints] = points,
            }, true, false);
        }
        catch (Exception e)
        {
            // Update discards the returned task, so a failure has to be logged here or it would go
            // unnoticed.
            Loop.Log.Error($"[{nameof(DisconnectManager)}] Round closing failed: {e.Message}");
        }
    }

    private async Task<(int Placement, long Points)> GetRating()
    {
        try
        {
            var response = await _metaPeerFactory.Get().SendRequest<GetMyRatingResponse>(new GetMyRatingRequest());
            return response.Success ? (response.ZeroBasedPlace + 1, response.Score) : (-1, -1L);
        }
        catch (Exception)
        {
            // A failed request yields the same -1 pair as an unsuccessful response, so the cycle
            // event is still sent when the backend is unreachable too.
            return (-1, -1L);
        }
    }
}
