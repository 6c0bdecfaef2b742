/*
 * Proves that one installer's bindings can build the shell services together and that the result
 * runs. ShellInstaller binds stubs and then the real services; the test installs it in a Rig,
 * resolves the services by interface and drives frames through the rig's host. Initialising
 * UpdateManager and then TimerManager lets timers advance with those frames.
 */
using Code.App.FrameLoop;
using Code.App.Services;
using Code.Network;
using Code.Tools;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Autofac;

namespace Game.Tests.Core;

public class BindingTests
{
    private sealed class NoProjectiles : IProjectilesConfig
    {
        public IReadOnlyList<IProjectileTemplate> ProjectilesTemplates { get; } = [];
    }

    private sealed class ShellInstaller : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            // Ready instances supply what the services below depend on, such as the storage
            // container that GlobalParameterProvider takes.
            b.Instance<IStorageContainer>(new StubStorageContainer());
            b.Instance<IRoomApi>(new StubRoomApi());
            b.Instance<IProjectilesConfig>(new NoProjectiles());
            b.Instance(TimeProvider.System);
            b.Single<IFrameUpdatingService, UpdateManager>();
            b.Single<ITimerService, TimerManager>();
            b.NewComponentOnNewObject<IDelayAwaiter, DelayAwaiter>();
            b.NewComponentOnNewObject<ICustomSceneManager, CustomSceneManager>();
            b.Single<IGlobalParameterProvider, GlobalParameterProvider>();
            b.Single<IPlayerStorage, PlayerStorage>();
            b.Single<IProjectileManager, ProjectileManager>();
            b.Single<IFpsProvider, FpsProvider>();
            b.Single<IPingProvider, PingProvider>();
            b.Single<IInternetConnectionStatusProvider, InternetConnectionStatusProvider>();
        }
    }

    [Fact]
    public void Every_shell_service_resolves_from_a_project_scope_and_timers_tick_from_the_frame_loop()
    {
        using var rig = new Rig();
        var scope = rig.Loop.Injection.Install(new ShellInstaller());
        // Resolving builds a service, so a dependency that cannot be met shows up here.
        foreach (var service in new[]
                 {
                     typeof(IFrameUpdatingService), typeof(ITimerService), typeof(IDelayAwaiter), typeof(ICustomSceneManager),
                     typeof(IGlobalParameterProvider), typeof(IPlayerStorage), typeof(IProjectileManager), typeof(IFpsProvider),
                     typeof(IPingProvider), typeof(IInternetConnectionStatusProvider),
                 })
            Assert.NotNull(scope.Resolve(service));

        scope.Resolve<IFrameUpdatingService>().Initialize().Done();
        var timers = scope.Resolve<ITimerService>();
        timers.Initialize().Done();
        // The full name keeps this Timer apart from System.Threading.Timer. Three frames of 0.05 s
        // make 0.15 s, enough to pass 0.1 s.
        var timer = timers.StartTimer<Code.App.FrameLoop.Timer>(0.1f);
        rig.Host.Step(3, 0.05f);
        Assert.True(timer.Expired);
        Assert.Empty(rig.Log.Errors);
    }
}
