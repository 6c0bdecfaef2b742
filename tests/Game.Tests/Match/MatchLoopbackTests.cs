using System.Collections.Concurrent;
using System.Numerics;
using Autofac;
using Code.App.Services;
using Code.Configuration;
using Code.Logging;
using Code.Match;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.MatchView.Hud;
using Code.Menu.Progress;
using Code.Network;
using Code.Network.Repositories;
using DevServer.Game;
using DevServer.Match;
using Engine;
using Engine.Injection;
using Plix.Shared.BL;
using Plix.Shared.Data.Entity;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Plix.Shared.Data.Storage;
using Talvex.Contract.Common.Logging;
using Talvex.Protocol.Tests.Tasks;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

/// <summary>The match flow's first part in a headless match scene against the local match over 127.0.0.1.</summary>
public sealed class MatchLoopbackTests : IAsyncLifetime
{
    private const int MaxPlayers = 3;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private static readonly string[] PartTwoTags =
        ["[DeathProvider]", "[HealthManager]", "[GameSwitcher]", "Character death manager]", "[End Game manager]", "[Disconnect manager]", "Game mode data provider]"];

    private readonly HeadlessHost _host = new(new EngineOptions { FixedDeltaTime = 0.02f });
    private readonly RecordingLogger _logger = new();
    private readonly StatsStub _stats = new();
    private readonly ConcurrentQueue<string> _journal = new();
    private GameServer _server = null!;
    private MatchRooms _rooms = null!;
    private ILifetimeScope _scene = null!;
    private Engine.Scenes.Scene _gameScene = null!;
    private SendRecorder _sends = null!;

    public Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions { DisconnectTimeoutMs = 1000 });
        _rooms = MatchModule.Of(_server);
        _rooms.Content = MatchContent.Default
            .With(MatchContent.Default.Settings with { MaxPlayers = MaxPlayers, SwitchInMs = 100, GameOrder = [GameType.RedGreen] })
            .WithGames(g => g with
            {
                TotalMatchTimeSec = g.GameType == GameType.Lobby ? (ushort)1 : (ushort)30,
                TimeBeforeBotsAdded = 0,
                CountdownTimerMaxValue = 1,
            });
        _rooms.Seed = 3;
        var storage = new DataStorage();
        storage.ResetStorage();
        _rooms.Content.FillStorage(storage);
        _stats.CurrentMapId = MatchContent.Default.MapOf(GameType.Lobby).Id;

        var network = Loopback.Network(_server);
        var project = _host.Loop.Injection.Install(new Project(network, this, storage));
        var session = Guid.NewGuid();
        project.Resolve<ICurrentSessionProvider>().SessionId = session;
        _rooms.Profiles = s => s == session ? new RoomProfile("me", "Looped") : null;

        _host.Loop.Scenes.Register("Game", BuildScene, typeof(Scene));
        var loading = _host.Loop.Scenes.LoadAsync("Game");
        StepUntil(() => loading.IsCompleted);
        _gameScene = loading.Result;
        _scene = loading.Result.Scope!;
        _sends = (SendRecorder)_scene.Resolve<IRoomApi>();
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
    public async Task The_start_runs_in_order_sends_ready_spawns_the_own_character_and_the_bots_move_between_samples()
    {
        Assert.True(await StartAsync());

        Assert.Equal(PartTwoTags, _journal);
        StepUntil(() => Objects("Me").Count == 1 && Objects("Net_Player").Count == MaxPlayers - 1);
        Assert.Empty(Objects("Bot"));

        // A bot drawn through the interpolation changes place from one read to a later one.
        var provider = _scene.Resolve<ICharacterTransformDataProvider>();
        var bot = Objects("Net_Player")[0].GetComponent<ICharacter>()!.CharacterIndex;
        Vector3? first = null;
        StepUntil(() =>
        {
            if (!provider.TryGetInterpolatedCharacterTransformData(bot, out var data))
                return false;
            var at = new Vector3(data!.Position!.X, data.Position.Y, data.Position.Z);
            first ??= at;
            return Vector3.Distance(first.Value, at) > 0.05f;
        });
    }

    [Fact]
    public async Task Uploads_go_at_most_every_50_ms_reach_the_server_and_stop_with_the_flush()
    {
        Assert.True(await StartAsync());
        StepUntil(() => Objects("Me").Count == 1);
        var me = Objects("Me")[0];
        var room = Assert.Single(_rooms.All);
        var start = Environment.TickCount64;
        StepUntil(() =>
        {
            me.Transform.Position += new Vector3(0.01f, 0, 0);
            Thread.Sleep(2);
            return Environment.TickCount64 - start > 600;
        });
        var uploads = _sends.Uploads();
        Assert.True(uploads.Length >= 5, $"{uploads.Length} uploads");
        var gaps = uploads.Zip(uploads.Skip(1), (a, b) => b - a).ToArray();
        // A late tick is followed by one on schedule, so single gaps jitter on a loaded machine; the period holds.
        Assert.True(gaps.Min() >= 20 && gaps.Average() >= 45, $"gaps {string.Join(",", gaps)}");
        StepUntil(() => MathF.Abs(room.Characters.Single(c => !c.IsBot).Position.X - me.Transform.Position.X) < 0.05f);

        _host.Loop.Post(_scene.Resolve<IRoomFlowController>().Flush);
        _host.Step();
        var stopped = _sends.Uploads().Length;
        start = Environment.TickCount64;
        StepUntil(() =>
        {
            me.Transform.Position += new Vector3(0.01f, 0, 0);
            Thread.Sleep(2);
            return Environment.TickCount64 - start > 300;
        });
        Assert.Equal(stopped, _sends.Uploads().Length);
        Assert.Equal(0, _sends.HandlersLeft);
    }

    [Fact]
    public async Task A_refused_time_starts_nothing_and_uploads_nothing()
    {
        _rooms.RoomCreated += r => r.Script.Override<GetGameServerTimeRequest>(_ => new GetGameServerTimeResponse
        {
            ResultCode = ResultCode.RequestProcessingError,
            Message = "no clock",
        });

        Assert.False(await StartAsync());

        Assert.Empty(_journal);
        Assert.Contains("GetGameServerTimeResponse error: no clock", _logger.Lines);
        Assert.Contains("Service initialization fail: Server time is null!", _logger.Lines);
        _host.Step(10);
        Thread.Sleep(120);
        _host.Step(3);
        Assert.Empty(_sends.Uploads());
        Assert.DoesNotContain(_sends.Sent, e => e is PlayerIsReadyToSpawnEvent);
    }

    [Fact]
    public async Task A_refused_character_request_costs_only_its_sample()
    {
        _rooms.RoomCreated += r =>
        {
            r.Script.Override<GetTransformsRequest>(_ => new GetTransformsResponse { Transforms = [new TransformData(77) { Position = new Position(1, 1, 1) }] });
            r.Script.Override<GetCharacterRequest>(_ => new GetCharacterResponse { ResultCode = ResultCode.RequestProcessingError, Message = "nope" });
        };

        Assert.True(await StartAsync());

        Assert.Contains("Can't spawn character: GetCharacterResponse error nope", _logger.Lines);
        Assert.Equal(PartTwoTags, _journal);
        StepUntil(() => Objects("Me").Count == 1);
    }

    private async Task<bool> StartAsync()
    {
        var api = _scene.Resolve<IRoomApi>();
        await OnMainThread(() => api.Connect(null));
        await OnMainThread(() => _scene.Resolve<IRepositoryContainer>().Initialize());
        var started = false;
        await OnMainThread(async () => started = await _scene.Resolve<IRoomFlowController>().Initialize());
        return started;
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

    private void BuildScene(Engine.Scenes.Scene scene)
    {
        var objects = scene.CreateObject("CharacterObjects").AddComponent<CharacterObjectsManager>();
        objects.CharacterTemplates = [.. Enumerable.Range(1, 12).Select(id => new CharacterTemplateInfo(id, new Template("character" + id, go =>
        {
            go.AddComponent<Character>();
            new GameObject("CameraTarget", go);
        })))];
        var camera = scene.CreateObject("Camera").AddComponent<Engine.Camera.FollowCamera>();
        scene.CreateObject("CameraProvider").AddComponent<CameraFollowScriptProvider>().VirtualCamera = camera;
    }

    private sealed class Project(NetClientInstaller network, MatchLoopbackTests t, DataStorage storage) : IInstaller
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
            bindings.Instance<IProjectileManager>(new Loopback.NoProjectiles());
            bindings.Instance(new Journal(t._journal));
        }
    }

    /// <summary>The match scene: the network client's room part, the match flow, and stand-ins for the rest.</summary>
    private sealed class Scene(Journal journal) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            var b = bindings.Builder;
            NetClientInstaller.InstallRoom(bindings);
            b.RegisterType<RoomApi>().AsSelf().SingleInstance();
            b.Register(c => new SendRecorder(c.Resolve<RoomApi>())).As<IRoomApi>().SingleInstance();
            MatchFlowInstaller.InstallScene(bindings);
            b.Register(c => new Character.Factory(bindings.Loop)).As<ICharacterFactory>().SingleInstance();
            b.Register(_ => new Loopback.Navigator()).As<IHierarchyNavigator>().SingleInstance();
            b.Register(_ => new NoPlatforms()).As<ICharacterOnPlatformProvider>().SingleInstance();
            foreach (var (type, tag) in new (Type, string)[]
            {
                (typeof(IDeathEventProvider), "[DeathProvider]"), (typeof(IHealthManager), "[HealthManager]"), (typeof(IGameSwitcher), "[GameSwitcher]"),
                (typeof(ICharacterDeathManager), "Character death manager]"), (typeof(IEndGameManager), "[End Game manager]"),
                (typeof(IDisconnectManager), "[Disconnect manager]"), (typeof(IGameModesPanelDataProvider), "Game mode data provider]"),
            })
                b.Register(_ => new PartTwoDouble(tag, journal.Lines)).As(type).SingleInstance();
        }
    }

    /// <summary>Where the stand-ins of the match's other services note their starts.</summary>
    private sealed record Journal(ConcurrentQueue<string> Lines);

    private sealed class PartTwoDouble(string tag, ConcurrentQueue<string> journal) : PartTwoStandIn
    {
        public override Task<bool> Initialize()
        {
            journal.Enqueue(tag);
            return Task.FromResult(true);
        }

        public override void Flush() { }
    }

    private sealed class NoPlatforms : ICharacterOnPlatformProvider
    {
        public event Action<int, byte>? CharacterStepOnPlatformEvent { add { } remove { } }
        public event Action<int>? CharacterStepOffPlatformEvent { add { } remove { } }
        public void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType) { }
        public void CharacterStepOffPlatform(int characterIndex) { }
        public byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType) => null;
    }

    /// <summary>The room API as the scene uses it, noting every event it sends and the handlers still registered.</summary>
    private sealed class SendRecorder(RoomApi inner) : IRoomApi
    {
        private readonly ConcurrentQueue<(long At, EventBase Event)> _sent = new();
        private int _handlers;

        public IEnumerable<EventBase> Sent => _sent.Select(s => s.Event);
        public int HandlersLeft => Volatile.Read(ref _handlers);

        public long[] Uploads() => [.. _sent.Where(s => s.Event is TransformSyncEvent).Select(s => s.At)];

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
}
