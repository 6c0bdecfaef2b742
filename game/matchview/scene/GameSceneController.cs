/*
 * Runs the start of a match from connection to running services. Initialize wraps Run, which
 * retries the route refresh and connect together, then initializes the repositories, the room flow
 * and the last-round counter in that order. Exhausted tries, a refused room flow and success each
 * report one matchmaking result. An exception after the connect loop is only logged by Initialize
 * and reports none.
 */
using Code.App.Services.Analytics;
using Code.App.Ui;
using Code.Match.GameFlow;
using Code.Match.RoomFlow;
using Code.MatchView.MatchEnd;
using Code.Network;
using Code.Network.Repositories;
using Code.App.FrameLoop;
using Engine.Injection;
using Talvex.Contract.Common.Logging;

namespace Code.MatchView.Scene;

/// <summary>
/// "Game": connects to a room (three tries, 1000 ms apart, a route failure counting as a failed try), loads the
/// repositories, starts the match services and the last-round counter, and reports "matchmaking".
/// </summary>
public sealed class GameSceneController : SceneControllerBase
{
    public const string MATCHMAKING_SUCCESS_RESULT = "Success";
    public const string MatchmakingFailedResult = "Failed";
    public const string ServicesFailedResult = "Gameplay services initialization error";
    public const string MatchmakingEvent = "matchmaking";
    public const int ConnectTriesCount = 3;
    public const int RetryDelayMs = 1000;

    [Inject] private IRoomApi _roomApi = null!;
    [Inject] private ITalvexLogger _logger = null!;
    [Inject] private IRoomFlowController _roomFlowController = null!;
    [Inject] private IRepositoryContainer _repositoryContainer = null!;
    [Inject] private IMyRoomInfoProvider _roomInfo = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IPanelController _panelController = null!;
    [Inject] private ILastRoundPlayerCounter _lastRoundPlayerCounter = null!;
    [Inject] private IRoutesContainer _routesContainer = null!;

    private float _startConnectionTime;

    public override async Task Initialize()
    {
        try
        {
            await Run();
        }
        catch (Exception e)
        {
            // Nobody awaits this task: a failure past the connect ends the start here, named.
            Loop.Log.Error($"[{nameof(GameSceneController)}] {e}");
        }
    }

    private async Task Run()
    {
        // Taken once before the loop, so the reported wait includes failed tries and the delays
        // between them.
        _startConnectionTime = Loop.Time.Time;
        var isConnected = false;
        var connectionTriesCount = 0;
        while (!isConnected)
        {
            try
            {
                var routes = await _routesContainer.RefreshRoute();
                // Both failures are thrown so that they reach the catch below and use up a try;
                // other results go on to connect.
                switch (routes)
                {
                    case RouteRefreshingResult.NoAvailableRoutes:
                        throw new InvalidOperationException($"[{nameof(GameSceneController)}] No available routes");
                    case RouteRefreshingResult.ReceivingError:
                        throw new InvalidOperationException($"[{nameof(GameSceneController)}] Can not get routes");
                }

                await _roomApi.Connect(null);
                isConnected = true;
            }
            catch (Exception e)
            {
                _logger.Error(string.Format("Connect error: {0}", e));
                connectionTriesCount++;
                // With three tries, failures one and two each wait 1000 ms; the third opens the
                // disconnect panel, reports "Failed" and ends the start.
                if (connectionTriesCount >= ConnectTriesCount)
                {
                    await _panelController.Open<DisconnectPanel>(false, null, true);
                    SendMatchmakingAnalytics(MatchmakingFailedResult);
                    return;
                }

                await Loop.Time.Delay(RetryDelayMs);
            }
        }

        await _repositoryContainer.Initialize();
        // A false result is an expected failure, reported under its own name; the last-round
        // counter is then not initialized.
        if (!await _roomFlowController.Initialize())
        {
            SendMatchmakingAnalytics(ServicesFailedResult);
            return;
        }

        await _lastRoundPlayerCounter.Initialize();
        SendMatchmakingAnalytics(MATCHMAKING_SUCCESS_RESULT);
    }

    /// <summary>
    /// Sends the outcome with the seconds waited, cut to whole ones: 4.9 becomes 4.
    /// </summary>
    private void SendMatchmakingAnalytics(string result)
    {
        var index = _roomInfo.MyPlayerIndex;
        // No index yet, as after a failed connect, may give "unknown"; index 0 gives "create" and
        // index 3 gives "join".
        var room = index is not { } i ? "unknown" : i > 0 ? "join" : "create";
        _analyticsService.ReportEvent(MatchmakingEvent, new Dictionary<string, object>
        {
            ["wait_time"] = (int)(Loop.Time.Time - _startConnectionTime),
            ["room"] = room,
            ["result"] = result,
        }, true, false);
    }

    /// <summary>
    /// Runs however the start ended, so Flush can be reached even when the room flow was not
    /// initialized.
    /// </summary>
    protected override void OnDestroy() => _roomFlowController.Flush();
}
