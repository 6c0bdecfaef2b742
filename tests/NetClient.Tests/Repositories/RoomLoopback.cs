using Code.Configuration;
using Code.Network;
using Engine;
using NetClient.Tests.Peer;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Protocol.Tests.Tasks;
using Talvex.Serialization;


namespace NetClient.Tests.Repositories;

/// <summary>A headless engine with the room-peer factory, driving room operations against local servers on 127.0.0.1.</summary>
internal sealed class RoomLoopback : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private RoomLoopback(LoopbackServers servers)
    {
        Servers = servers;
        Status = new ConnectionStatusProvider(Logger);
        Factory = Host.Loop.CreateObject("peers").AddComponent<EngineClientPeerFactory>();
        Factory.Logger = Logger;
        Factory.EngineClientPeerConfig = EngineClientPeerConfig.Default();
        Factory.ConnectionStatusProvider = Status;
        Factory.SessionProvider = Session;
        Factory.RouteProvider = Routes;
        Factory.RequestSender = TestPeers.RequestSender(Logger);
        Factory.TaskSchedulerFactory = new TaskSchedulerFactory(Logger);
        Factory.Serializer = new BinarySerializer();
        Factory.SocketFactory = TestPeers.SocketFactory;
    }

    public HeadlessHost Host { get; } = new(new EngineOptions { FixedDeltaTime = 0.02f });

    public RecordingLogger Logger { get; } = new();

    public CurrentSessionIdProvider Session { get; } = new() { SessionId = Guid.NewGuid() };

    public RouteProvider Routes { get; } = new();

    public ConnectionStatusProvider Status { get; }

    public EngineClientPeerFactory Factory { get; }

    public LoopbackServers Servers { get; }

    public static async Task<RoomLoopback> StartAsync() => new(await LoopbackServers.StartAsync());

    public NetworkConfiguration Standalone() =>
        new(ConnectType.Standalone, "http://127.0.0.1:1", "http", LoopbackServers.Host, 1, LoopbackServers.Host, Servers.GamePort, Servers.HttpPort, "http", LoopbackServers.Host, 1, LoopbackServers.Host, 1);

    public RoomApi Api() => new(Factory, Standalone(), Status, Logger, Routes);

    /// <summary>Runs an operation on the engine's main thread and steps frames until it ends.</summary>
    public Task OnMainThread(Func<Task> operation)
    {
        Task? running = null;
        Host.Loop.Post(() => running = operation());
        Assert.True(Host.StepUntil(() => running?.IsCompleted == true, Limit), "operation did not end in time");
        return running!;
    }

    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, Limit), "condition not met in time");

    public async ValueTask DisposeAsync()
    {
        Factory.Destroy();
        Host.Step();
        Host.Dispose();
        await Servers.DisposeAsync();
    }
}
