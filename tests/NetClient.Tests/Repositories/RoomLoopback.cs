/*
 * Hosts a headless engine with the client's real bindings and connects it to local servers, so
 * tests can drive room operations frame by frame. StartAsync brings up the servers first, then the
 * constructor installs the project scope and resolves the services tests adjust. Nothing on the
 * engine's main thread advances by itself: operations are posted to it and frames are stepped
 * until they finish or the limit passes. Disposal closes the client side before the servers.
 */
using Autofac;
using Code.Configuration;
using Code.Network;
using DevServer.Game;
using Engine;
using Engine.Injection;
using NetClient.Tests.Peer;
using Talvex.Contract.Common.Logging;


namespace NetClient.Tests.Repositories;

/// <summary>A headless engine with the room-peer factory, driving room operations against local servers on 127.0.0.1.</summary>
internal sealed class RoomLoopback : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private RoomLoopback(LoopbackServers servers)
    {
        // Must be assigned first, because Standalone() below reads the ports from Servers. Host
        // and Logger are property initializers and so exist before this body runs.
        Servers = servers;
        // The project scope as the game builds it, with the test's logger and the fast-failing test sockets.
        var installer = new NetClientInstaller(new NetworkSettings(Standalone(), "1.0.0", GameServerOptions.DefaultConnectionKey, NetworkTunables.Default), TimeProvider.System)
        {
            SocketFactory = TestPeers.SocketFactory,
        };
        var scope = Host.Loop.Injection.Install(new TestProject(installer, Logger));
        // The casts to concrete types give tests the settable side of services that the game sees
        // through interfaces; SessionId below is set that way.
        Status = (ConnectionStatusProvider)scope.Resolve<IConnectionStatusProvider>();
        Session = (CurrentSessionIdProvider)scope.Resolve<ICurrentSessionProvider>();
        Session.SessionId = Guid.NewGuid();
        Routes = (RouteProvider)scope.Resolve<IRouteProvider>();
        Factory = (EngineClientPeerFactory)scope.Resolve<IEngineClientPeerFactory>();
    }

    public HeadlessHost Host { get; } = new(new EngineOptions { FixedDeltaTime = 0.02f });

    public RecordingLogger Logger { get; } = new();

    public CurrentSessionIdProvider Session { get; }

    public RouteProvider Routes { get; }

    public ConnectionStatusProvider Status { get; }

    public EngineClientPeerFactory Factory { get; }

    private sealed class TestProject(NetClientInstaller network, RecordingLogger logger) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            network.InstallBindings(bindings);
            // Binds the recording logger in the same scope as the network services, so tests can
            // read what they log.
            bindings.Instance<ITalvexLogger>(logger);
        }
    }

    public LoopbackServers Servers { get; }

    public static async Task<RoomLoopback> StartAsync() => new(await LoopbackServers.StartAsync());

    /// <summary>Loads a match scene whose scope holds the installer's room part, and returns that scope.</summary>
    public ILifetimeScope LoadMatchScene()
    {
        Host.Loop.Scenes.Register("Match", _ => { }, typeof(MatchInstaller));
        var loading = Host.Loop.Scenes.LoadAsync("Match");
        // Loading moves on only while frames are stepped, so waiting on the task without stepping
        // would not finish.
        StepUntil(() => loading.IsCompleted);
        // The task has ended here, so Result does not block; a failed load throws from it.
        return loading.Result.Scope!;
    }

    private sealed class MatchInstaller : IInstaller
    {
        public void InstallBindings(Bindings bindings) => NetClientInstaller.InstallRoom(bindings);
    }

    /// <summary>
    /// The game and HTTP ports come from the running servers, so each run's configuration follows
    /// whatever ports they got.
    /// </summary>
    public NetworkConfiguration Standalone() =>
        new(ConnectType.Standalone, "http://127.0.0.1:1", "http", LoopbackServers.Host, 1, LoopbackServers.Host, Servers.GamePort, Servers.HttpPort, "http", LoopbackServers.Host, 1, LoopbackServers.Host, 1);

    /// <summary>Resolves a service of the project scope.</summary>
    public T Resolve<T>() where T : notnull => Host.Loop.Injection.Project.Resolve<T>();

    /// <summary>
    /// Each call builds a new RoomApi, but all of them share this fixture's factory, status and
    /// routes.
    /// </summary>
    public RoomApi Api() => new(Factory, Standalone(), Status, Logger, Routes);

    /// <summary>Runs an operation on the engine's main thread and steps frames until it ends.</summary>
    public Task OnMainThread(Func<Task> operation)
    {
        // Stays null until a stepped frame runs the posted action, which is why the condition
        // below tests for null.
        Task? running = null;
        Host.Loop.Post(() => running = operation());
        Assert.True(Host.StepUntil(() => running?.IsCompleted == true, Limit), "operation did not end in time");
        // The task has already ended; awaiting it passes the operation's exception or cancellation
        // on to the test.
        return running!;
    }

    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, Limit), "condition not met in time");

    public async ValueTask DisposeAsync()
    {
        Factory.Destroy();
        // Steps one more frame after the factory is destroyed, while the host can still run work
        // queued for it.
        Host.Step();
        Host.Dispose();
        await Servers.DisposeAsync();
    }
}
