/*
 * Brings the match services up in a fixed order and takes them down again. The base class checks
 * the room connection and calls InitializeChild, which runs InitializeServices and logs a returned
 * failure and an exception in the same form. Spawning is released after the last service has
 * started. FlushChild does not look at how far the start got, so a service's Flush has to cope
 * with never having been initialized.
 */
using Code.App.Services;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Hud;
using Code.Network;
using Plix.Shared.Data.RoomMessages;
using Talvex.Contract.Common.Logging;
using Zun.Core;

namespace Code.Match.RoomFlow;

/// <summary>
/// Starts the match once the repositories are loaded: server time, the 50 ms upload, the 13 services one after the
/// other, then ready to spawn. The flush stops the upload and flushes all 13, whatever the start did.
/// </summary>
public sealed class RoomFlowController : RoomManagerBase, IRoomFlowController
{
    public const int UploadIntervalMs = 50;
    public const string FailPrefix = "Service initialization fail: ";
    public const string ServerTimeIsNull = "Server time is null!";
    public const string AllInitialized = "All services initialized.";

    private readonly ISpawnManager _spawnManager;
    private readonly IServerTimeManager _serverTimeManager;
    private readonly IMatchRequestSender _requests;
    private readonly ICharacterUpdateManager _characterUpdateManager;
    /// <summary>
    /// Start and flush walk the same array, so the flush runs in start order, not in reverse.
    /// </summary>
    private readonly (Code.App.Services.IInitializable Service, string Tag)[] _services;

    public RoomFlowController(
        IRoomApi roomApi,
        IMyRoomInfoProvider myRoomInfoProvider,
        IConnectionStatusProvider connectionStatusProvider,
        ITalvexLogger logger,
        IMatchRequestSender requests,
        ISpawnManager spawnManager,
        IServerTimeManager serverTimeManager,
        IDamageManager damageManager,
        IDeathEventProvider deathProvider,
        IHealthManager healthManager,
        IUpdatesReceiver updatesReceiver,
        IRemoteFxManager remoteFxManager,
        IGameSwitcher gameSwitcher,
        IEndGameManager endGameManager,
        IDisconnectManager disconnectManager,
        ICharacterDeathManager characterDeathManager,
        IGameModesPanelDataProvider gameModeUiDataProvider,
        ICharacterManager characterManager,
        IPlayerManager playerManager,
        ICharacterUpdateManager characterUpdateManager)
        : base(roomApi, myRoomInfoProvider, connectionStatusProvider, logger)
    {
        _requests = requests;
        _spawnManager = spawnManager;
        _serverTimeManager = serverTimeManager;
        _characterUpdateManager = characterUpdateManager;
        // Start order; the tags are the literal failure texts, two of them without their opening bracket.
        _services =
        [
            (playerManager, "[PlayerManager]"),
            (damageManager, "[DamageManager]"),
            (deathProvider, "[DeathProvider]"),
            (healthManager, "[HealthManager]"),
            (updatesReceiver, "[UpdateReceiver]"),
            (remoteFxManager, "[RemoteFxManager]"),
            (gameSwitcher, "[GameSwitcher]"),
            (characterManager, "[CharacterManager]"),
            (characterDeathManager, "Character death manager]"),
            (spawnManager, "[SpawnManager]"),
            (endGameManager, "[End Game manager]"),
            (disconnectManager, "[Disconnect manager]"),
            (gameModeUiDataProvider, "Game mode data provider]"),
        ];
    }

    protected override async Task<bool> InitializeChild()
    {
        Result result;
        // A time-out of the time request or an exception from a service's start ends here, so the
        // caller gets false instead of a fault.
        try
        {
            result = await InitializeServices();
        }
        catch (Exception e)
        {
            result = Result.Fail(e.Message);
        }

        if (!result.success)
        {
            // If the health manager returns false, this logs "Service initialization fail:
            // [HealthManager]"; the services after it are not started, and those before it stay
            // started until the flush.
            Logger.Error(FailPrefix + result.message);
            return false;
        }

        _spawnManager.ReadyToSpawn();
        return true;
    }

    protected override void FlushChild()
    {
        // The upload stops before the services go down, and through Step, so that an exception
        // here does not skip them.
        Step(_characterUpdateManager.Stop, "[CharacterUpdateManager]");
        foreach (var (service, tag) in _services)
            Step(service.Flush, tag);
    }

    private void Step(Action flush, string tag)
    {
        try
        {
            flush();
        }
        catch (Exception e)
        {
            // One failing flush must not keep the others holding their handlers.
            Logger.Error($"Service flush fail: {tag} {e.Message}");
        }
    }

    /// <summary>
    /// A refusal is logged with the server's text and becomes null; time-outs and transport
    /// failures pass through to InitializeChild.
    /// </summary>
    private async Task<float?> GetServerTime()
    {
        var response = await _requests.TrySendRequest<GetGameServerTimeResponse>(new GetGameServerTimeRequest());
        if (response.Success)
            return response.ServerTimeMs;
        Logger.Error("GetGameServerTimeResponse error: " + response.Message);
        return null;
    }

    private async Task<Result> InitializeServices()
    {
        if (await GetServerTime() is not { } serverTime)
            return Result.Fail(ServerTimeIsNull);
        // Set before the services start, so that one asking for the server time in its Initialize
        // does not get an estimate counted from zero.
        _serverTimeManager.Initialize(serverTime);
        // The upload is started ahead of the services and sends through the room's SendEvent. A
        // service failing later does not stop it; FlushChild does.
        _characterUpdateManager.Start(UploadIntervalMs, RoomApi.SendEvent);
        foreach (var (service, tag) in _services)
        {
            // Awaited one at a time, so a service can rely on those before it in the array; the
            // first false ends the start.
            if (!await service.Initialize())
                return Result.Fail(tag);
        }

        return Result.Success(AllInitialized);
    }
}
