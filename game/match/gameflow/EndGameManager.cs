/*
 * Turns the end of a round into statistics, analytics and a screen for the local player. Two
 * signals lead in: the server's game-ended event and the death of the own character. Both end up
 * in FinishRound, which books the round and, on a win or a loss, goes on to FinishCycle. The
 * handlers can interleave at their awaits, so they share three fields: the last booked round, the
 * finished match and the announced win. InitializeChild hooks both signals up and FlushChild
 * releases them.
 */
using Code.App.Services;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Network;
using Engine;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common.Logging;

namespace Code.Match.GameFlow;

/// <summary>
/// A game end or the own death becomes the next round, the win or the defeat. Each round is booked once: a second
/// booking of the same round only turns it into a loss, and after a win or a loss nothing more is booked.
/// </summary>
public sealed class EndGameManager : RoomManagerBase, IEndGameManager
{
    public const string EventKey = "Event";
    public const string FixRewardParameter = "FixReward";

    private readonly IMatchScreens _screens;
    private readonly IDeathEventProvider _deathProvider;
    private readonly IGameStatsProvider _gameStatsProvider;
    private readonly IRoundAnalytics _roundAnalytics;
    private readonly IPingProvider _pingProvider;
    private readonly IFpsProvider _fpsProvider;
    private readonly IDisconnectManager _disconnectManager;
    private readonly IGlobalParameterProvider _globalParameterProvider;
    private readonly ITime _time;
    private readonly ILog _log;
    private readonly TimeProvider _wallClock;
    private readonly Func<int, Task> _onCharacterDead;
    private Guid _handler;
    /// <summary>
    /// Cycle id plus round number, null until the first booking. The number alone is no key,
    /// because the lobby sets it back to 0 and the next cycle counts 1, 2, 3 again.
    /// </summary>
    private (string CycleId, int Round)? _bookedRound;
    /// <summary>
    /// Set by a booked win or loss and never cleared, so this instance ignores each later end or
    /// death.
    /// </summary>
    private bool _matchOver;
    private bool _winAnnounced;

    public EndGameManager(IRoomApi roomApi, IMyRoomInfoProvider myRoomInfoProvider, IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger, IMatchScreens screens, IDeathEventProvider deathProvider, IGameStatsProvider gameStatsProvider,
        IRoundAnalytics roundAnalytics, IPingProvider pingProvider, IFpsProvider fpsProvider, IDisconnectManager disconnectManager,
        IGlobalParameterProvider globalParameterProvider, ITime time, ILog log, TimeProvider wallClock)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _screens = screens;
        _deathProvider = deathProvider;
        _gameStatsProvider = gameStatsProvider;
        _roundAnalytics = roundAnalytics;
        _pingProvider = pingProvider;
        _fpsProvider = fpsProvider;
        _disconnectManager = disconnectManager;
        _globalParameterProvider = globalParameterProvider;
        _time = time;
        _log = log;
        _wallClock = wallClock;
        _onCharacterDead = OnCharacterDead;
    }

    protected override Task<bool> InitializeChild()
    {
        // The returned task is dropped and no caller sees it fail, which is why OnGameEnded
        // catches and logs around its own awaits.
        _handler = RoomApi.RegisterEventHandler<GameEndedEvent>(eve => _ = OnGameEnded(eve), false);
        _deathProvider.OnCharacterDiedAsyncEvent += _onCharacterDead;
        return Task.FromResult(true);
    }

    protected override void FlushChild()
    {
        RoomApi.UnregisterOperationHandler(_handler);
        _deathProvider.OnCharacterDiedAsyncEvent -= _onCharacterDead;
    }

    public async Task OnGameEnded(GameEndedEvent eve)
    {
        if (_matchOver) return;
        // A value here means another round follows. Null means the match itself is decided, and
        // control goes on to the winner test.
        if (eve.NextGameInMs is { } nextGameInMs)
        {
            // A next round follows: a failure here must not fall through to the win test and leave a running match.
            try
            {
                await _screens.Open(MatchScreen.EndGame, true, new Dictionary<string, object> { [EventKey] = eve }, true);
                // The result is ignored on purpose of flow: for a round that is already booked
                // this returns false, yet the panel still runs through its wait and closes.
                await FinishRound(GameEndResult.NextRound, eve.CurrentReward);
                var wait = ServerDelay.Clamp(nextGameInMs, nameof(EndGameManager), Logger);
                // Zero skips the timer. A negative span must not reach Task.Delay, which throws
                // for it, and reads -1 ms as an endless wait.
                if (wait > 0)
                    await Task.Delay(TimeSpan.FromMilliseconds(wait), _wallClock);
                // An own death may have ended the match during the wait. With a wait of 5000 ms
                // and a death after 2000 ms, the loss is booked at once and the panel still closes
                // here 3000 ms later.
                await _screens.Close(MatchScreen.EndGame);
            }
            catch (Exception e)
            {
                _log.Error("Game end error. End result: NextRound, error: " + e.Message);
                // The failure may have struck while the panel was open, so it is closed here too.
                await CloseQuietly();
            }

            return;
        }

        // Another player's win, a missing winner or an unknown own index stops here. A defeat is
        // not derived from this event; it comes through OnCharacterDead.
        if (eve.WinnerCharacterIndex is not { } winner || MyRoomInfoProvider.MyCharacterIndex != winner) return;
        // Known at once, so an own death dispatched with the win does not turn it into a defeat.
        _winAnnounced = true;
        try
        {
            await _disconnectManager.Disconnect(false);
            // False when this round is booked already, for example as NextRound by an earlier
            // event; the win screen then stays shut.
            if (await FinishRound(GameEndResult.Win, eve.CurrentReward))
                await _screens.Open(MatchScreen.Win, true, new Dictionary<string, object> { [EventKey] = eve }, true);
        }
        catch (Exception e)
        {
            _log.Error("Game end error. End result: Win, error: " + e.Message);
        }
    }

    private async Task CloseQuietly()
    {
        try
        {
            await _screens.Close(MatchScreen.EndGame);
        }
        catch (Exception e)
        {
            _log.Error("Game end error. End result: NextRound, error: " + e.Message);
        }
    }

    public async Task OnCharacterDead(int characterIndex)
    {
        // Deaths of other characters arrive here as well and are dropped, as is an own death after
        // the match is decided.
        if (MyRoomInfoProvider.MyCharacterIndex != characterIndex || _matchOver || _winAnnounced) return;
        await _disconnectManager.Disconnect(false);
        // The win can be announced while the disconnect is awaited, so the flag is tested a second
        // time. FinishRound tests the finished match itself.
        if (_winAnnounced) return;
        // A loss pays the global fixed reward, since a death carries no reward of its own. It goes
        // unused if the round was booked before.
        var reward = _globalParameterProvider.GetParameter<int>(FixRewardParameter);
        if (await FinishRound(GameEndResult.Lose, reward))
            await _screens.Open(MatchScreen.Defeat, false, null, true);
    }

    /// <summary>Books the round; false when nothing was booked (the match is over, or a repeat that is no loss).</summary>
    public async Task<bool> FinishRound(GameEndResult roundResult, int reward)
    {
        if (_matchOver) return false;
        var round = (_gameStatsProvider.GetLastGameCycleId(), _gameStatsProvider.CurrentGameCount);
        if (_bookedRound == round)
        {
            // The round-end flow booked it already: a death during its wait makes it a loss, without a second reward.
            if (roundResult != GameEndResult.Lose) return false;
            // Set before the await below, so a second call during it returns at the top and cannot
            // finish the cycle twice.
            _matchOver = true;
            // Replaces the stored NextRound. Reward, finish time and rounds played keep the values
            // of the first booking.
            _gameStatsProvider.SetLastRoundResult(GameEndResult.Lose);
            await FinishCycle(GameEndResult.Lose);
            return true;
        }

        // Marked with no await since the comparison, so two interleaved calls cannot both book the
        // round.
        _bookedRound = round;
        _matchOver = roundResult != GameEndResult.NextRound;
        _pingProvider.Stop();
        _fpsProvider.Stop();
        _gameStatsProvider.SetLastRoundResult(roundResult);
        // GetGameFinishReason looks at the last round result, so the result has to be stored
        // first; with None still there the reason would be Disconnected.
        _gameStatsProvider.SetRoundFinishReason(GetGameFinishReason());
        _gameStatsProvider.SetRoundFinishedTime(_time.Time);
        _gameStatsProvider.SetRoundStarted(false);
        _gameStatsProvider.SetLastRoundReward(reward);
        // Adds to the cycle's sum: 30 so far and a reward of 20 give 50. The lobby sets it back to
        // 0.
        _gameStatsProvider.SetCurrentCycleTotalReward(_gameStatsProvider.CurrentCycleTotalReward + reward);
        _gameStatsProvider.SetTotalRoundsPlayed(_gameStatsProvider.GetTotalRoundsPlayed() + 1);
        // Comes after the setters, so the provider already holds this round's values when it is
        // sent.
        _roundAnalytics.SendRoundFinish();
        if (roundResult != GameEndResult.NextRound)
            await FinishCycle(roundResult);
        return true;
    }

    /// <summary>
    /// Counts the finished cycle, and for a win the won cycle too. After a loss the win count stays
    /// and the cycle count rises by one.
    /// </summary>
    private async Task FinishCycle(GameEndResult result)
    {
        if (result == GameEndResult.Win)
            _gameStatsProvider.SetWinGameCycleCount(_gameStatsProvider.GetWinGameCycleCount() + 1);
        _gameStatsProvider.SetGameCycleCount(_gameStatsProvider.GetGameCycleCount() + 1);
        // Runs before the callers open the win or defeat screen, so the name is that of the screen
        // shown until then.
        _roundAnalytics.SendSoftCurrency(_screens.CurrentName);
        try
        {
            await _roundAnalytics.SendCycleFinish();
        }
        catch (Exception e)
        {
            // The rating request may fail; the cycle is booked all the same.
            _log.Error($"[{nameof(EndGameManager)}] Cycle finish analytics failed: {e.Message}");
        }
    }

    public GameFinishReason GetGameFinishReason() =>
        _gameStatsProvider.LastRoundResult == GameEndResult.None ? GameFinishReason.Disconnected : GameFinishReason.RoundFinished;
}
