using System.Collections.Concurrent;
using System.Numerics;
using Autofac;
using Code.App.Options;
using Code.App.Services;
using Code.Logging;
using Code.Match;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.MatchView.Characters;
using Code.MatchView.Combat;
using Code.MatchView.Hud;
using Code.MatchView.Scene;
using Code.Menu.Progress;
using Code.Network;
using Code.Network.Repositories;
using DevServer.Game;
using DevServer.Match;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.Tests.MatchView;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;
using Talvex.Protocol.Tests.Tasks;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

/// <summary>Pushes, throws and knock-backs of the own character against the local match over 127.0.0.1.</summary>
public sealed class CombatLoopbackTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly HeadlessHost _host = new(new EngineOptions { FixedDeltaTime = 0.02f });
    private readonly RecordingLogger _logger = new();
    private readonly StatsStub _stats = new();
    private readonly FakeProjectiles _projectiles = new() { ProjectilesUsingAvailable = false };
    private readonly ConcurrentQueue<AttackEvent> _heard = new();
    private GameServer _server = null!;
    private MatchRooms _rooms = null!;
    private ILifetimeScope _scene = null!;
    private Engine.Scenes.Scene _gameScene = null!;

    public Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions { DisconnectTimeoutMs = 1000 });
        _rooms = MatchModule.Of(_server);
        _rooms.Content = MatchContent.Default
            .With(MatchContent.Default.Settings with { MaxPlayers = 2, SwitchInMs = 100, GameOrder = [GameType.RedGreen] })
            .WithGames(g => g with { TotalMatchTimeSec = 60, TimeBeforeBotsAdded = 0, CountdownTimerMaxValue = 1 });
        _rooms.Seed = 3;
        var storage = new DataStorage();
        storage.ResetStorage();
        _rooms.Content.FillStorage(storage);
        _stats.CurrentMapId = MatchContent.Default.MapOf(GameType.Lobby).Id;

        var project = _host.Loop.Injection.Install(new Project(Loopback.Network(_server), this, storage));
        var session = Guid.NewGuid();
        project.Resolve<ICurrentSessionProvider>().SessionId = session;
        _rooms.Profiles = s => s == session ? new RoomProfile("me", "Looped") : null;

        _host.Loop.Scenes.Register("Game", BuildScene, typeof(Scene));
        var loading = _host.Loop.Scenes.LoadAsync("Game");
        StepUntil(() => loading.IsCompleted);
        _gameScene = loading.Result;
        _scene = loading.Result.Scope!;
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _host.Loop.Injection.Project.Resolve<IEngineClientPeerFactory>().Destroy();
        _host.Step();
        _host.Dispose();
        _server.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_push_on_a_bot_ahead_and_a_throw_reach_the_server_the_own_attack_comes_back_and_a_relayed_push_knocks_back()
    {
        await StartAsync();
        var ok = _host.StepUntil(() => Objects("Me").Count == 1 && Objects("Net_Player").Count >= 1, Limit);
        Assert.True(ok, string.Join(" | ", _gameScene.FindComponents<ICharacter>(true).Select(c => c.GameObject.Name)) + " || " + string.Join(" | ", _logger.Lines.TakeLast(8)));
        var me = Objects("Me")[0].GetComponent<Character>()!;
        var bot = Objects("Net_Player")[0].GetComponent<Character>()!;
        var api = _scene.Resolve<IRoomApi>();
        _host.Loop.Post(() => api.RegisterEventHandler<AttackEvent>(e => _heard.Enqueue(e), false));
        var input = _scene.Resolve<IInputProvider>();

        // Right behind the bot, facing it, then press: the ray meets the bot's body.
        _host.Loop.Post(() =>
        {
            me.Transform.Position = bot.Transform.Position - new Vector3(0, 0, 0.8f);
            me.Transform.Rotation = Quaternion.Identity;
            input.Attack!.Invoke();
        });
        StepUntil(() => _heard.Any(a => a.CharacterIndex == me.CharacterIndex));
        var room = Assert.Single(_rooms.All);
        var echoed = _heard.First(a => a.CharacterIndex == me.CharacterIndex);
        Assert.Null(echoed.ProjectileId);

        // A throw: the projectile component is on, the bot is far, so the ray finds nobody.
        _projectiles.ProjectilesUsingAvailable = true;
        _host.Loop.Post(() =>
        {
            me.ActivateComponent(CharacterComponentType.ProjectileAttack);
            me.Transform.Position = bot.Transform.Position - new Vector3(0, 0, 6);
        });
        _host.Step(40); // past the cooldown
        _host.Loop.Post(() => input.Attack!.Invoke());
        StepUntil(() => _heard.Any(a => a.CharacterIndex == me.CharacterIndex && a.ProjectileId == 0));

        // The server relays a push naming the own character: one knock-back step.
        var client = Enumerable.Range(0, 64).First(c => room.CharacterOf(c) == me.CharacterIndex);
        Vector3 before = default;
        _host.Loop.Post(() => before = me.Transform.Position);
        _host.Step();
        room.Send(client, new PushEvent(bot.CharacterIndex, me.CharacterIndex, new Position(1, 0, 0)));
        StepUntil(() => me.Transform.Position.X - before.X > 2);
        // No arena in this scene: the character falls, so only the push along x is exact.
        Assert.Equal(5f, me.Transform.Position.X - before.X, 1);

        var sent = Recorder.Sent.Where(e => e is AttackEvent or PushEvent).ToList();
        Assert.IsType<AttackEvent>(sent[0]);
        var push = Assert.IsType<PushEvent>(sent[1]);
        Assert.Equal((me.CharacterIndex, (int?)bot.CharacterIndex), (push.CharacterIndex, push.TargetCharacterIndex));
        Assert.Equal(0, Assert.IsType<AttackEvent>(sent[2]).ProjectileId);
    }

    private async Task StartAsync()
    {
        var api = _scene.Resolve<IRoomApi>();
        await OnMainThread(() => api.Connect(null));
        await OnMainThread(() => _scene.Resolve<IRepositoryContainer>().Initialize());
        var started = false;
        await OnMainThread(async () => started = await _scene.Resolve<IRoomFlowController>().Initialize());
        Assert.True(started);
    }

    private List<GameObject> Objects(string name) =>
        [.. _gameScene.FindComponents<ICharacter>(true).Select(c => c.GameObject).Where(g => g.Name == name && !g.IsDestroyed)];

    private Task OnMainThread(Func<Task> operation)
    {
        Task? running = null;
        _host.Loop.Post(() => running = operation());
        StepUntil(() => running?.IsCompleted == true);
        return running!;
    }

    private void StepUntil(Func<bool> condition) => Assert.True(_host.StepUntil(condition, Limit), "condition not met in time");

    private static void BuildScene(Engine.Scenes.Scene scene)
    {
        MatchLayers.Ensure();
        var objects = scene.CreateObject("CharacterObjects").AddComponent<CharacterObjectsManager>();
        objects.CharacterTemplates = [.. Enumerable.Range(1, 12).Select(id => new CharacterTemplateInfo(id, new Template("character" + id, go =>
        {
            var controller = go.AddComponent<CharacterController>();
            controller.Height = 1.6f;
            controller.Radius = 0.45f;
            controller.Center = new Vector3(0, 0.8f, 0);
            controller.Layer = MatchLayers.Character;
            controller.CollisionMask = MatchLayers.Ground;
            controller.Enabled = false;
            var target = new GameObject("CameraTarget", go);
            target.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
            var character = go.AddComponent<Character>();
            character.CameraTargetTransform = target.Transform;
            var movement = go.AddComponent<Code.MatchView.Characters.Movement.PlayerInputMovement>();
            movement.GroundLayers = MatchLayers.Ground;
            movement.CameraTargetObject = target.Transform;
            CombatParts.Add(go, controller, movement, target.Transform);
        })))];
        var camera = scene.CreateObject("Camera").AddComponent<Engine.Camera.FollowCamera>();
        scene.CreateObject("CameraProvider").AddComponent<CameraFollowScriptProvider>().VirtualCamera = camera;
    }

    private sealed class Project(NetClientInstaller network, CombatLoopbackTests t, DataStorage storage) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            network.InstallBindings(bindings);
            bindings.Instance<ITalvexLogger>(t._logger);
            var profile = new PlayerStorage();
            profile.Set(new Player { StringId = "me" });
            bindings.Instance<IPlayerStorage>(profile);
            bindings.Instance<IStorageContainer>(new FixedStorage(storage));
            bindings.Single<IGlobalParameterProvider, GlobalParameterProvider>();
            bindings.Instance<IGameStatsProvider>(t._stats);
            bindings.Instance<ISelectedCharacterProvider>(new Loopback.Selected());
            bindings.Instance<IProjectileManager>(t._projectiles);
            bindings.Instance<IVibrationService>(new FakeVibration());
            bindings.Instance<IProjectilesConfig>(new ProjectilesConfig { Projectiles = [new ProjectileData { Id = 0, EffectId = 1 }] });
        }
    }

    private sealed class Scene : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            var b = bindings.Builder;
            NetClientInstaller.InstallRoom(bindings);
            b.RegisterType<RoomApi>().AsSelf().SingleInstance();
            b.Register(c => new Recorder(c.Resolve<RoomApi>())).As<IRoomApi>().SingleInstance();
            MatchFlowInstaller.InstallScene(bindings);
            b.Register(_ => new Character.Factory(bindings.Loop)).As<ICharacterFactory>().SingleInstance();
            b.Register(_ => new Loopback.Navigator()).As<IHierarchyNavigator>().SingleInstance();
            b.Register(_ => new RecordingPlatforms()).As<ICharacterOnPlatformProvider>().SingleInstance();
            bindings.FromTemplate<IProjectileProvider>(GameSceneInstaller.ProjectileProviderTemplate);
            bindings.FromTemplate<IProjectileEffectProvider>(GameSceneInstaller.EffectPlayerTemplate);
            foreach (var type in new[]
            {
                typeof(IDeathEventProvider), typeof(IHealthManager), typeof(IGameSwitcher), typeof(ICharacterDeathManager),
                typeof(IEndGameManager), typeof(IDisconnectManager), typeof(IGameModesPanelDataProvider),
            })
                b.Register(_ => new Quiet()).As(type).SingleInstance();
        }
    }

    /// <summary>The room API noting what the client sends.</summary>
    private sealed class Recorder(RoomApi inner) : IRoomApi
    {
        public static readonly ConcurrentQueue<EventBase> Sent = new();

        public Task Connect(Action? onConnected) => inner.Connect(onConnected);
        public Task Disconnect() => inner.Disconnect();
        public Guid RegisterEventHandler<T>(Action<T> handler, bool callOnce) where T : MessageBase, new() => inner.RegisterEventHandler(handler, callOnce);
        public void UnregisterOperationHandler(Guid handlerId) => inner.UnregisterOperationHandler(handlerId);

        public void SendEvent(EventBase eve)
        {
            Sent.Enqueue(eve);
            inner.SendEvent(eve);
        }

        public Task<T> SendRequest<T>(RequestBase request) where T : ResponseBase, new() => inner.SendRequest<T>(request);
        public Guid? RoomId => inner.RoomId;
        public int GetRtt() => inner.GetRtt();
    }

    private sealed class Quiet : PartTwoStandIn
    {
        public override Task<bool> Initialize() => Task.FromResult(true);

        public override void Flush() { }
    }
}
