using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Autofac;
using Code.App.Services;
using Code.App.Startup;
using Code.Configuration;
using Code.Logging;
using Code.Match;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Hud;
using Code.MatchView.Scene;
using Code.Menu.Progress;
using Code.Network;
using Code.Network.Repositories;
using DevServer.Game;
using DevServer.Match;
using DevServer.Relay;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

/// <summary>How the client's datagrams reach the local game server: straight, or through a seeded lossy relay.</summary>
internal sealed record LossyLink(double LossRate, int DelayMs, int Seed);

/// <summary>
/// A headless client against the local match over 127.0.0.1: the game server and its rooms on the given content, the
/// project's bindings every match loopback test needs (a test's own go after them and win), and the steps to start a match.
/// </summary>
internal sealed class MatchLoopbackRig : IDisposable
{
    private Engine.Scenes.Scene? _gameScene;

    /// <summary>
    /// The silence limit (both sides) of a test that waits for a lost server: a second. Every other test keeps the shipped
    /// limits, since a loaded machine may leave a live peer unheard for longer than this.
    /// </summary>
    public const int QuickLossMs = 1000;

    public MatchLoopbackRig(MatchContent content, int seed, Action<Bindings>? project = null, LossyLink? link = null, bool quickLoss = false)
    {
        Server = new GameServer(quickLoss ? new GameServerOptions { DisconnectTimeoutMs = QuickLossMs } : new GameServerOptions());
        Rooms = MatchModule.Of(Server);
        Rooms.Content = content;
        Rooms.Seed = seed;
        if (link is not null)
            Relay = new LossyUdpRelay(Server.EndPoint, TimeProvider.System, link.LossRate, link.DelayMs, link.DelayMs, link.Seed);
        var storage = new DataStorage();
        storage.ResetStorage();
        content.FillStorage(storage);
        Stats.CurrentMapId = content.MapOf(Plix.Shared.Data.Entity.Games.GameType.Lobby).Id;

        var installed = Host.Loop.Injection.Install(Project(Loopback.Network(Relay?.Port ?? Server.Port, quickLoss), storage, project));
        var session = Guid.NewGuid();
        installed.Resolve<ICurrentSessionProvider>().SessionId = session;
        Rooms.Profiles = s => s == session ? new RoomProfile("me", "Looped") : null;
    }

    public HeadlessHost Host { get; } = new(new EngineOptions { FixedDeltaTime = 0.02f });

    public RecordingLogger Logger { get; } = new();

    public StatsStub Stats { get; } = new();

    public GameServer Server { get; }

    public MatchRooms Rooms { get; }

    public LossyUdpRelay? Relay { get; }

    public Engine.Scenes.Scene GameScene => _gameScene ?? throw new InvalidOperationException("No scene loaded");

    public ILifetimeScope Scene => GameScene.Scope!;

    /// <summary>Registers a "Game" scene of the given objects and installer and steps until it is loaded.</summary>
    public void Load(Action<Engine.Scenes.Scene> build, Type installer) => Load(scenes => scenes.Register(MatchScenes.Game, build, installer));

    /// <summary>Loads the program's own match scene, whose controller connects and starts the match by itself.</summary>
    public void LoadMatchScene() => Load(scenes => MatchScenes.Register(scenes));

    private void Load(Action<Engine.Scenes.SceneManager> register)
    {
        register(Host.Loop.Scenes);
        var loading = Host.Loop.Scenes.LoadAsync(MatchScenes.Game);
        StepUntil(() => loading.IsCompleted);
        _gameScene = loading.Result;
    }

    /// <summary>Connects, loads the room's repositories and starts the match flow, as the scene controller does.</summary>
    public async Task<bool> StartAsync()
    {
        var api = Scene.Resolve<IRoomApi>();
        await OnMainThread(() => api.Connect(null));
        await OnMainThread(() => Scene.Resolve<IRepositoryContainer>().Initialize());
        var started = false;
        await OnMainThread(async () => started = await Scene.Resolve<IRoomFlowController>().Initialize());
        return started;
    }

    public List<GameObject> Objects(string name) =>
        [.. GameScene.FindComponents<ICharacter>(true).Select(c => c.GameObject).Where(g => g.Name == name && !g.IsDestroyed)];

    public Task OnMainThread(Func<Task> operation)
    {
        Task? running = null;
        Host.Loop.Post(() => running = operation());
        StepUntil(() => running?.IsCompleted == true);
        return running!;
    }

    public void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Eventually.Until(condition, what, step: () => Host.Step(), detail: () => string.Join(" | ", Logger.Lines.TakeLast(12)));

    public void Dispose()
    {
        Host.Loop.Injection.Project.Resolve<IEngineClientPeerFactory>().Destroy();
        Host.Step();
        Host.Dispose();
        Relay?.Dispose();
        Server.Dispose();
    }

    /// <summary>The project services the program's own match scene needs beyond the rig's, with stand-ins for the backend and the device.</summary>
    public static void ProgramScene(Bindings bindings, Code.App.Services.Analytics.IAnalyticsService analytics)
    {
        bindings.Instance(analytics);
        bindings.Instance<Code.App.Options.IVibrationService>(new FakeVibration());
        bindings.Instance<IRoutesContainer>(new Routes());
        bindings.Builder.RegisterInstance(new FakeBackend()).As<IEngineMetaPeerFactory>();
        var options = new Code.App.Options.GameOptions(new Code.App.Options.GameOptionsConfiguration(new Code.App.Options.GameOptionsSettings()),
            new InMemoryPreferences());
        options.Initialize();
        bindings.Instance<Code.App.Options.IGameOptions>(options);
        Game.Tests.MatchView.ChestPanelServices.Bind(bindings);
    }

    /// <summary>The character objects manager with one template per character id, and the follow camera.</summary>
    public static void Characters(Engine.Scenes.Scene scene, Action<GameObject> template)
    {
        var objects = scene.CreateObject("CharacterObjects").AddComponent<CharacterObjectsManager>();
        // Each bot plays a catalogue character of its own: one template per catalogue id.
        objects.CharacterTemplates = [.. DevServer.Match.MatchContent.Default.CharacterIds.Select(id => new CharacterTemplateInfo(id, new Template("character" + id, template)))];
        var camera = scene.CreateObject("Camera").AddComponent<Engine.Camera.FollowCamera>();
        scene.CreateObject("CameraProvider").AddComponent<CameraFollowScriptProvider>().VirtualCamera = camera;
    }

    /// <summary>The program's match scene bindings, with the rig's character factory and hierarchy in place of the scene's.</summary>
    public static void InstallScene(Bindings bindings)
    {
        var b = bindings.Builder;
        new GameSceneInstaller().InstallBindings(bindings);
        // The loopback scenes hold no panels: a panel controller the test gives the project stands in for the scene's.
        var project = bindings.Loop.Injection.Project;
        if (project.IsRegistered<Code.App.Ui.IPanelController>())
            b.Register(_ => project.Resolve<Code.App.Ui.IPanelController>()).As<Code.App.Ui.IPanelController>().ExternallyOwned();
        b.Register(_ => new Character.Factory(bindings.Loop)).As<ICharacterFactory>().SingleInstance();
        b.Register(_ => new Loopback.Navigator()).As<IHierarchyNavigator>().SingleInstance();
    }

    /// <summary>The room API through a <see cref="SendRecorder"/>.</summary>
    public static void RecordSends(Bindings bindings)
    {
        bindings.Builder.RegisterType<RoomApi>().AsSelf().SingleInstance();
        bindings.Builder.Register(c => new SendRecorder(c.Resolve<RoomApi>())).As<IRoomApi>().SingleInstance();
    }

    /// <summary>Stand-ins for the match's other services, each noting its start under its tag when a journal is given.</summary>
    public static void StandInOthers(Bindings bindings, ConcurrentQueue<string>? journal)
    {
        foreach (var (type, tag) in OtherServices)
            bindings.Builder.Register(_ => new OtherService(tag, journal)).As(type).SingleInstance();
    }

    /// <summary>The match's other services in start order, with the tag of each one's log lines.</summary>
    public static readonly (Type Type, string Tag)[] OtherServices =
    [
        (typeof(IDeathEventProvider), "[DeathProvider]"), (typeof(IHealthManager), "[HealthManager]"), (typeof(IGameSwitcher), "[GameSwitcher]"),
        (typeof(ICharacterDeathManager), "Character death manager]"), (typeof(IEndGameManager), "[End Game manager]"),
        (typeof(IDisconnectManager), "[Disconnect manager]"), (typeof(IGameModesPanelDataProvider), "Game mode data provider]"),
    ];

    private sealed class Routes : IRoutesContainer
    {
        public Task<RouteRefreshingResult> RefreshRoute() => Task.FromResult(RouteRefreshingResult.ReceivedSuccessfully);
    }

    private sealed class OtherService(string tag, ConcurrentQueue<string>? journal) : MatchServiceStandIn
    {
        public override Task<bool> Initialize()
        {
            journal?.Enqueue(tag);
            return Task.FromResult(true);
        }

        public override void Flush() { }
    }

    /// <summary>The program's project installer on the scripted SDKs, with the rig's logger, profile, catalogue and statistics.</summary>
    private ProjectInstaller Project(NetworkSettings network, DataStorage storage, Action<Bindings>? more)
    {
        var folder = Path.Combine(Path.GetTempPath(), "match-loopback-" + Guid.NewGuid().ToString("N"));
        return new ProjectInstaller(network, new StartupPaths(Path.Combine(folder, "engine.log"), Path.Combine(folder, "preferences.json")),
            PlatformSdkMode.Scripted, TimeProvider.System)
        {
            Overrides = bindings =>
            {
                bindings.Instance<ITalvexLogger>(Logger);
                var profile = new PlayerStorage();
                profile.Set(new Player { StringId = "me" });
                bindings.Instance<IPlayerStorage>(profile);
                bindings.Instance<IStorageContainer>(new FixedStorage(storage));
                bindings.Instance<IGameStatsProvider>(Stats);
                bindings.Instance<ISelectedCharacterProvider>(new Loopback.Selected());
                bindings.Instance<IProjectileManager>(new Loopback.NoProjectiles());
                more?.Invoke(bindings);
            },
        };
    }
}

/// <summary>The room API as the scene uses it, noting every event it sends and the handlers still registered.</summary>
internal sealed class SendRecorder(RoomApi inner) : IRoomApi
{
    private readonly ConcurrentQueue<(long At, EventBase Event)> _sent = new();
    private int _handlers;

    public IEnumerable<EventBase> Sent => _sent.Select(s => s.Event);

    public int HandlersLeft => Volatile.Read(ref _handlers);

    public long[] Uploads() => [.. _sent.Where(s => s.Event is Plix.Shared.Data.RoomMessages.TransformSyncEvent).Select(s => s.At)];

    public Task Connect(Action? onConnected) => inner.Connect(onConnected);

    public Task Disconnect() => inner.Disconnect();

    public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new()
    {
        Interlocked.Increment(ref _handlers);
        return inner.RegisterEventHandler(handler, callOnce);
    }

    public void UnregisterOperationHandler(Guid handlerId)
    {
        if (handlerId != Guid.Empty)
            Interlocked.Decrement(ref _handlers);
        inner.UnregisterOperationHandler(handlerId);
    }

    public void SendEvent(EventBase eve)
    {
        _sent.Enqueue((Environment.TickCount64, eve));
        inner.SendEvent(eve);
    }

    public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new() => inner.SendRequest<T>(request);

    public Guid? RoomId => inner.RoomId;

    public int GetRtt() => inner.GetRtt();
}
