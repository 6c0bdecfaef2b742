/*
 * Exercises the container that ProjectInstaller fills: how long services live, when they are
 * created and how a bad configuration stops the binding. The tests on lifetimes use StartupRig,
 * either booted, to compare the project scope with the scene scopes, or with boot: false, which
 * installs the bindings and loads no scene. The broken file test makes its own host, because it
 * needs a changed copy of the content folder. The final test covers the address rule that
 * StartupSettings applies.
 */
using Autofac;
using Code.App.FrameLoop;
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Services.Social;
using Code.App.Startup;
using Code.App.Ui;
using Code.Configuration;
using Code.Network;
using Code.Network.WebRequesters;
using Code.Tools;
using Plix.Shared.BL;
using Plix.Shared.Data.Storage;
using Talvex.Client;
using Talvex.Client.Peers;
using Talvex.Client.Providers;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.Contract.Routing.Balancing;
using Talvex.Serialization;

namespace Game.Tests.Startup;

public class ProjectBindingTests
{
    /// <summary>The project scope's services: the composition root's table less what later subsystems bind.</summary>
    public static readonly Type[] ProjectServices =
    [
        typeof(IGlobalParameterProvider), typeof(IInternetConnectionStatusProvider), typeof(IApplovinAdManager), typeof(IDependencyInjector),
        typeof(IDelayAwaiter), typeof(IConnectionStatusProvider), typeof(ITalvexClientPeerListener), typeof(IWebRequesterConfigProvider),
        typeof(ITalvexClientPeerConfig), typeof(IEngineClientPeerConfig), typeof(IRouterClient), typeof(IClientServerInfoProvider),
        typeof(IWebRequester), typeof(IRequestSender), typeof(ICurrentSessionProvider), typeof(IRoutesContainer), typeof(IRouteProvider),
        typeof(INetworkConfiguration), typeof(IEngineMetaPeerFactory), typeof(IEngineClientPeerFactory), typeof(IClientVersionProvider),
        typeof(ITalvexLogger), typeof(ITaskScheduler), typeof(ITaskSchedulerFactory), typeof(ISerializer), typeof(IStorageContainer),
        typeof(IPlayerStorage), typeof(IAssetsManager), typeof(ISpriteManager), typeof(ICustomSceneManager), typeof(IGameOptions),
        typeof(IAnalyticsService), typeof(IAudioVolumeManager), typeof(IProjectileManager), typeof(IVibrationService), typeof(ITimerService),
        typeof(IFrameUpdatingService), typeof(IFaceBookService), typeof(IAnalyticsConfiguration), typeof(IGameOptionsConfiguration),
        typeof(IAudioManagerConfiguration), typeof(AppLovinSdkInit), typeof(IProjectilesConfig), typeof(IVibrationConfig),
        typeof(ICurrencyIconConfiguration), typeof(ILootboxIconConfiguration),
        typeof(IAdMediationSdk), typeof(IAnalyticsSdkTemplates), typeof(ISocialSdk), typeof(IStoreReview), typeof(IHaptics),
        typeof(RateUsCycleMemory), typeof(StartupSettings), typeof(StartupPaths), typeof(Code.Analytics.IAnalyticsService),
        typeof(Code.Menu.MenuSettings), typeof(Code.App.Services.ISelectedCharacterProvider), typeof(Code.Menu.Progress.ICharacterImageProvider),
        typeof(Code.Menu.Lootbox.ILootboxOpener), typeof(Code.Menu.Lootbox.IEveryDayRewardService), typeof(Code.Menu.Lootbox.IAdsLootboxTimer),
        typeof(Code.Menu.Lootbox.IShopItemProvider), typeof(Code.App.Services.IGameStatsProvider),
    ];

    [Fact]
    public void Every_project_service_resolves_to_one_instance_shared_by_every_scene_scope()
    {
        using var rig = new StartupRig();
        // The main scene has to be loaded before its scope can be read below.
        rig.RunToEnd();
        var start = rig.Loop.Scenes.GetScene(StartScene.Name)!.Scope!;
        var main = rig.Loop.Scenes.GetScene(Code.Menu.MainMenu.MainScene.Name)!.Scope!;
        foreach (var service in ProjectServices)
        {
            // Assert.Same compares references. A scene that registered one of these services again
            // would get a second object, and state set in one scene would be missing in the other.
            var shared = rig.Scope.Resolve(service);
            Assert.Same(shared, start.Resolve(service));
            Assert.Same(shared, main.Resolve(service));
        }
        // The loop compares one service type across scopes, so it would still pass if these two
        // interfaces had an object each. This and the next check demand a single object behind
        // each pair.
        Assert.Same(rig.Scope.Resolve<ITalvexClientPeerConfig>(), rig.Scope.Resolve<IEngineClientPeerConfig>());
        Assert.Same(rig.Scope.Resolve<IConnectionStatusProvider>(), rig.Scope.Resolve<ITalvexClientPeerListener>());
        // Each scene has its own panel controller.
        Assert.NotSame(start.Resolve<IPanelController>(), main.Resolve<IPanelController>());
        // The rig has no servers: the main scene's connect tries log the network client's errors, nothing else may.
        Assert.DoesNotContain(rig.Log.Errors, e => !e.StartsWith("Facebook", StringComparison.Ordinal) && !e.Contains(" ERROR: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike the shared services, each Resolve yields a new peer, and whoever asked disposes it,
    /// as the test does at its end. With a shared peer, one holder could dispose it while another
    /// still used it.
    /// </summary>
    [Fact]
    public void The_framework_client_peer_is_a_new_instance_per_request_owned_by_who_asked()
    {
        using var rig = new StartupRig(boot: false);
        var first = rig.Scope.Resolve<ITalvexClientPeer>();
        var second = rig.Scope.Resolve<ITalvexClientPeer>();
        Assert.NotSame(first, second);
        ((IDisposable)first).Dispose();
        ((IDisposable)second).Dispose();
    }

    [Fact]
    public void Nothing_is_created_before_first_use()
    {
        using var rig = new StartupRig(boot: false);
        var registrations = rig.Scope.ComponentRegistry.Registrations.ToArray();
        // Autofac marks registrations it builds with the container by a service type matched here
        // by name. Registrations of ready-made instances are let through, since their objects
        // exist already.
        Assert.DoesNotContain(registrations, r => r.Activator is not Autofac.Core.Activators.ProvidedInstance.ProvidedInstanceActivator
            && r.Services.Any(s => s.GetType().Name == "AutoActivateService"));
        // Runs a few frames first, so anything created by the loop itself would show up in the
        // search below. Inactive objects are included, so one made but switched off counts too.
        rig.Host.Step(3);
        // The components made on new objects exist only once asked for.
        foreach (var name in new[] { "[DelayAwaiter]", "[SceneManager]", "[AssetsManager]", "[SpriteManager]", NetClientInstaller.PeersObjectName })
            Assert.Null(rig.Loop.Scenes.Persistent.Find(name, includeInactive: true));
        // Asking for one service must create its own object and leave the others alone, which the
        // last assertion checks with [DelayAwaiter].
        rig.Scope.Resolve<ICustomSceneManager>();
        Assert.NotNull(rig.Loop.Scenes.Persistent.Find("[SceneManager]", includeInactive: true));
        Assert.Null(rig.Loop.Scenes.Persistent.Find("[DelayAwaiter]", includeInactive: true));
    }

    [Fact]
    public void A_broken_configuration_file_stops_the_binding_naming_it_on_standard_output()
    {
        var root = Path.Combine(Path.GetTempPath(), $"content-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        // Copies all the shipped JSON files and then overwrites just one, so the failure can only
        // come from the http address in the startup file.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(file, Path.Combine(root, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(root, StartupSettings.Path), """{ "gameUpdateUrl": "http://example.com/update" }""");
        // Console.Out belongs to the whole process, so it is remembered here and put back in the
        // finally block; otherwise later tests would print into this writer.
        var output = Console.Out;
        using var printed = new StringWriter();
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the content folder it was given.
            using var host = new Engine.HeadlessHost(new Engine.EngineOptions { ContentRoot = root, LogSinks = [new Engine.CapturingLogSink()] });
            var installer = new ProjectInstaller(NetworkSettings.Parse(StartupRig.OfflineNetwork), new StartupPaths("/tmp/l", "/tmp/p"), PlatformSdkMode.Scripted,
                TimeProvider.System);
            // Redirected only once the host and installer exist, so the writer catches what the
            // binding prints and not their set-up.
            Console.SetOut(printed);
            var e = Assert.Throws<InvalidDataException>(() => host.Loop.Injection.Install(installer));
            Assert.Equal("content/startup.json: gameUpdateUrl must be an https:// address", e.Message);
        }
        finally
        {
            Console.SetOut(output);
            Directory.Delete(root, true);
        }
        Assert.Contains("[ProjectInstaller] binding failed", printed.ToString());
    }

    /// <summary>
    /// The refused cases are other schemes, an https address carrying a user name and password, a
    /// bare host name and empty text. Each must give false and not throw.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com/game", false)]
    [InlineData("https://user:pw@example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_an_https_address_is_a_store_page(string url, bool accepted) =>
        Assert.Equal(accepted, StartupSettings.IsHttpsUrl(url));
}
