using Autofac;
using Plix.Shared.BL;
using Code.App.FrameLoop;
using Code.App.Options;
using Code.App.Services;
using Code.App.Services.Advertisements;
using Code.App.Services.Analytics;
using Code.App.Services.Platform;
using Code.App.Services.Social;
using Code.App.Ui;
using Code.Configuration;
using Code.Network;
using Code.Tools;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.Ui.Icons;
using Talvex.Contract.Common.Logging;

namespace Code.App.Startup;

/// <summary>
/// The composition root: binds every long-lived service of the run in the project scope, each a single
/// instance made on first use (the framework client peer per request), over the network client's own
/// bindings. Settings come from content/ (network.json, startup.json, analytics.json, options.json,
/// audio.json, vibration.json, ads.json, projectiles.json, icons.json).
/// </summary>
public sealed class ProjectInstaller : IInstaller
{
    public const string AnalyticsTemplateName = "AppMetrica";

    private readonly NetworkSettings _network;
    private readonly StartupPaths _paths;
    private readonly PlatformSdkMode _mode;
    private readonly TimeProvider _clock;

    /// <param name="network">The build's network settings (content/network.json, or the file the command line names).</param>
    /// <param name="paths">Where the log and preferences of this run are kept.</param>
    /// <param name="mode">Desktop stand-ins for play, scripted ones for tests.</param>
    /// <param name="clock">The wall clock of the network client and every wall-clock wait.</param>
    public ProjectInstaller(NetworkSettings network, StartupPaths paths, PlatformSdkMode mode, TimeProvider clock)
    {
        _network = network;
        _paths = paths;
        _mode = mode;
        _clock = clock;
    }

    /// <summary>Bindings applied last, replacing any made above (tests swap single services here).</summary>
    public Action<Bindings>? Overrides { get; init; }

    /// <summary>Completes once the in-process servers listen; route refreshes, and so every request, wait for it.</summary>
    public Task? ServersReady { get; init; }

    /// <summary>Which network log lines besides errors are written.</summary>
    public LogLevel NetworkLogLevel { get; init; } = LogLevel.Info;

    public void InstallBindings(Bindings bindings)
    {
        try
        {
            Install(bindings);
        }
        catch (Exception e)
        {
            Console.WriteLine($"[{nameof(ProjectInstaller)}] binding failed: {e}");
            throw;
        }
    }

    private void Install(Bindings bindings)
    {
        var loop = bindings.Loop;
        var resources = loop.Resources;
        var log = loop.Log;
        var b = bindings.Builder;
        var clock = _clock;

        // The editor-set fields: configuration files, read now so a broken one stops the start naming it.
        var startup = StartupSettings.Load(resources);
        var analyticsSettings = AnalyticsSettings.Load(resources);
        var options = GameOptionsConfiguration.Load(resources);
        var audio = ContentFile.Load<AudioManagerSettings>(resources, AudioManagerSettings.Path);
        _ = new AudioManagerConfiguration(audio, new AudioMixer(), log);
        var vibration = VibrationConfig.Load(resources);
        var ads = AdvertisementSettings.Load(resources);
        var projectiles = Code.MatchView.Combat.ProjectilesConfig.Load(resources);
        var icons = IconSettings.Load(resources);
        var iconSet = icons.BuildSet();
        var looks = Looks.CharacterLooks.Load(resources);

        new NetClientInstaller(_network, clock, NetworkLogLevel).InstallBindings(bindings);
        if (ServersReady is { IsCompletedSuccessfully: false } serversReady)
            b.RegisterDecorator<IRoutesContainer>((_, _, inner) => new ServersReadyRoutes(inner, serversReady));

        bindings.Instance(_paths);
        bindings.Instance(startup);
        bindings.Instance(ads);
        bindings.Instance(analyticsSettings);
        bindings.Instance(looks);
        bindings.Instance(Texts.GameTexts.Load(resources));

        bindings.Single<IGlobalParameterProvider, GlobalParameterProvider>();
        b.Register(c => new InternetConnectionStatusProvider(c.Resolve<IApplication>(), c.Resolve<INetworkConfiguration>()))
            .As<IInternetConnectionStatusProvider>().SingleInstance();
        bindings.Single<IApplovinAdManager, ApplovinAdManager>();
        bindings.Single<IDependencyInjector, DependencyInjector>();
        bindings.NewComponentOnNewObject<IDelayAwaiter, DelayAwaiter>("[DelayAwaiter]");
        bindings.Single<IPlayerStorage, PlayerStorage>();
        bindings.NewComponentOnNewObject<IAssetsManager, AssetsManager>("[AssetsManager]");
        bindings.NewComponentOnNewObject<ISpriteManager, SpriteManager>("[SpriteManager]");
        bindings.NewComponentOnNewObject<ICustomSceneManager, CustomSceneManager>("[SceneManager]");
        bindings.Single<IGameOptions, GameOptions>();
        // Also the loading screen's source of steps.
        bindings.AllInterfaces<AnalyticsService>();
        b.Register(c => new NetworkAnalytics(c.Resolve<IAnalyticsService>())).As<Code.Analytics.IAnalyticsService>().SingleInstance();
        bindings.Single<IAudioVolumeManager, AudioVolumeManager>();
        bindings.Single<IProjectileManager, ProjectileManager>();
        bindings.Single<IVibrationService, VibrationService>();
        bindings.Single<ITimerService, TimerManager>();
        bindings.Single<IFrameUpdatingService, UpdateManager>();
        bindings.Single<IFaceBookService, FaceBookService>();
        bindings.Single<RateUsCycleMemory>();
        // The match statistics keep their round and cycle counters from one match to the next.
        Code.Match.MatchFlowInstaller.InstallProject(bindings);

        bindings.Instance<IAnalyticsConfiguration>(new AnalyticsConfiguration(analyticsSettings));
        bindings.Instance<IGameOptionsConfiguration>(options);
        b.Register(c => new AudioManagerConfiguration(audio, c.Resolve<AudioSystem>().Mixer, c.Resolve<ILog>()))
            .As<IAudioManagerConfiguration>().SingleInstance();
        b.Register(c => new AppLovinSdkInit(c.Resolve<IAdMediationSdk>(), ads)).AsSelf().SingleInstance();
        bindings.Instance<IProjectilesConfig>(projectiles);
        bindings.Instance<IVibrationConfig>(vibration);
        bindings.Instance(iconSet);
        bindings.Instance<ICurrencyIconConfiguration>(new CurrencyIconConfiguration(IconSettings.Table(icons.Currencies, iconSet), log));
        bindings.Instance<ILootboxIconConfiguration>(new LootboxIconConfiguration(IconSettings.Table(icons.Lootboxes, iconSet), log));

        Menu.MenuProjectBindings.Install(bindings);

        if (_mode == PlatformSdkMode.Desktop) InstallDesktopSdks(bindings, ads, analyticsSettings, clock);
        else InstallScriptedSdks(bindings, analyticsSettings);

        Overrides?.Invoke(bindings);
    }

    private void InstallDesktopSdks(Bindings bindings, AdvertisementSettings ads, AnalyticsSettings analytics, TimeProvider clock)
    {
        var b = bindings.Builder;
        var loop = bindings.Loop;
        var path = _paths.AnalyticsPath;
        b.Register(c => new DesktopAdMediationSdk(loop, ads.DesktopInterstitials, ads.DesktopCountdown, c.Resolve<IconSet>(),
            AdCardTexts.From(c.Resolve<Texts.GameTexts>()))).As<IAdMediationSdk>().SingleInstance();
        b.Register(c =>
        {
            var log = c.Resolve<ILog>();
            Func<IAnalyticsSdk> make = () => new DesktopAnalyticsSdk(path, clock, log);
            return new AnalyticsSdkTemplates(new Dictionary<string, Func<IAnalyticsSdk>> { [AnalyticsTemplateName] = make }, make, analytics);
        }).As<IAnalyticsSdkTemplates>().SingleInstance();
        b.Register(_ => new DesktopSocialSdk(a => loop.Post(a))).As<ISocialSdk>().SingleInstance();
        b.Register(_ => new DesktopStoreReview(a => loop.Post(a))).As<IStoreReview>().SingleInstance();
        bindings.Single<IHaptics, DesktopHaptics>();
    }

    private static void InstallScriptedSdks(Bindings bindings, AnalyticsSettings analytics)
    {
        var b = bindings.Builder;
        var loop = bindings.Loop;
        b.Register(_ => new ScriptedAdMediationSdk(a => loop.Post(a))).AsSelf().As<IAdMediationSdk>().SingleInstance();
        b.RegisterType<ScriptedAnalyticsSdk>().AsSelf().SingleInstance();
        b.Register(c =>
        {
            var sdk = c.Resolve<ScriptedAnalyticsSdk>();
            Func<IAnalyticsSdk> make = () => sdk;
            return new AnalyticsSdkTemplates(new Dictionary<string, Func<IAnalyticsSdk>> { [AnalyticsTemplateName] = make }, make, analytics);
        }).As<IAnalyticsSdkTemplates>().SingleInstance();
        b.Register(_ => new ScriptedSocialSdk(a => loop.Post(a))).AsSelf().As<ISocialSdk>().SingleInstance();
        b.Register(_ => new ScriptedStoreReview(a => loop.Post(a))).AsSelf().As<IStoreReview>().SingleInstance();
        b.RegisterType<ScriptedHaptics>().AsSelf().As<IHaptics>().SingleInstance();
    }
}
