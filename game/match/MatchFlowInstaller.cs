using Autofac;
using Code.Match.GameFlow;
using Code.Match.Roster;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Engine.Injection;
using Talvex.Contract.Common;

namespace Code.Match;

/// <summary>
/// Binds the match flow's own services. <see cref="InstallProject"/>: the statistics, kept for the whole run.
/// <see cref="InstallScene"/>: a match scene's room flow, upload, sync and roster services, each a single instance of
/// the scene, with a task scheduler of its own for the upload; the scene's character objects manager and follow
/// camera provider are its components. The network client's room part, the character factory and the services of
/// the match's other parts are bound by their owners.
/// </summary>
public static class MatchFlowInstaller
{
    public static void InstallProject(Bindings bindings) => bindings.Single<IGameStatsProvider, GameStatsProvider>();

    public static void InstallScene(Bindings bindings)
    {
        var b = bindings.Builder;
        b.Register(c => c.Resolve<ITaskSchedulerFactory>().GetTaskScheduler()).As<ITaskScheduler>().SingleInstance();
        bindings.Single<IMatchRequestSender, MatchRequestSender>();
        bindings.Single<IMyRoomInfoProvider, MyRoomInfoProvider>();
        bindings.Single<IServerTimeManager, ServerTimeManager>();
        bindings.Single<IInputProvider, InputProvider>();
        bindings.Single<ICharacterUpdateManager, CharacterUpdateManager>();
        bindings.Single<IInterpolationManager, InterpolationManager>();
        bindings.Single<ICharacterTransformDataProvider, CharacterTransformDataProvider>();
        bindings.Single<IUpdatesReceiver, UpdatesReceiver>();
        bindings.Single<IPlayerManager, PlayerManager>();
        bindings.Single<ICharacterManager, CharacterManager>();
        bindings.Single<ISpawnManager, SpawnManager>();
        bindings.Single<IDamageManager, DamageManager>();
        bindings.Single<IRemoteFxManager, RemoteFxManager>();
        bindings.Single<IVisualEffectManager, VisualEffectManager>();
        bindings.Single<IRoomFlowController, RoomFlowController>();
        bindings.Single<IRoundAnalytics, RoundAnalytics>();
        bindings.FromHierarchy<ICharacterObjectsManager>();
        bindings.FromHierarchy<ICameraFollowScriptProvider>();
    }
}
