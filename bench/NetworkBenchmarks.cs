using BenchmarkDotNet.Attributes;
using DevServer.Game;
using LiteNetLib;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Bench;

/// <summary>
/// Messages per second and allocations per message over loopback to the devserver's game server:
/// our batcher, socket and dispatch against raw LiteNetLib sending the same messages one
/// packet each, in the same run. Allocation figures are process-wide, so they include the
/// in-process server and the library's threads.
/// </summary>
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    private const int Messages = 20_000;

    private GameServer _server = null!;
    private ClientPeer _transport = null!;
    private MessageDispatcher _dispatcher = null!;
    private NetManager _raw = null!;
    private NetPeer _rawPeer = null!;
    private readonly BenchEvent _message = new() { Value = 1234 };
    private byte[] _rawDatagram = null!;

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer(new GameServerOptions { RecordDatagrams = false, LoadModules = false });
        var logger = new SilentLogger();
        _transport = new ClientPeer(logger, new TaskSchedulerFactory(logger), 300, 20, new ReliableUdpSockFactory(GameServerOptions.DefaultConnectionKey));
        _dispatcher = new MessageDispatcher(logger, new BinarySerializer(), _transport);
        _transport.Connect("127.0.0.1", _server.Port);

        var listener = new EventBasedNetListener();
        _raw = new NetManager(listener) { AutoRecycle = true };
        _raw.Start();
        _rawPeer = _raw.Connect("127.0.0.1", _server.Port, GameServerOptions.DefaultConnectionKey);
        var rawPoll = new Thread(() =>
        {
            while (_raw.IsRunning)
            {
                _raw.PollEvents();
                Thread.Sleep(10);
            }
        }) { IsBackground = true };
        rawPoll.Start();

        // The same message, framed alone, as raw LiteNetLib sends it.
        var body = new BinarySerializer().Serialize(new BundleMessageWrapper<BenchEvent>(_message));
        _rawDatagram = new byte[Datagram.SizeWithOne(body.Length)];
        Datagram.Start(_rawDatagram, body);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((_server.Sessions.Count < 2 || _rawPeer.ConnectionState != ConnectionState.Connected) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        if (_server.Sessions.Count < 2)
        {
            throw new InvalidOperationException("Benchmark clients did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transport.Disconnect();
        _raw.Stop();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void RawLiteNetLib()
    {
        var target = _server.MessagesReceived + Messages;
        for (var i = 0; i < Messages; i++)
        {
            _rawPeer.Send(_rawDatagram, DeliveryMethod.ReliableUnordered);
        }

        WaitFor(target);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void BatcherSocketDispatch()
    {
        var target = _server.MessagesReceived + Messages;
        for (var i = 0; i < Messages; i++)
        {
            _dispatcher.SendEvent(_message);
        }

        WaitFor(target);
    }

    private void WaitFor(long target)
    {
        var spinner = new SpinWait();
        while (_server.MessagesReceived < target)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    public sealed class BenchEvent : EventBase
    {
        public BenchEvent()
            : base(50)
        {
        }

        public int Value { get; set; }

        public override void SerializeBody(ITypeWriter writer) => writer.Write(Value);

        public override void DeserializeBody(ITypeReader reader) => Value = reader.ReadInt();
    }

}

/// <summary>The send path alone, without the network: serialise, batch and flush to a null wire.</summary>
[MemoryDiagnoser]
public class SendPathBenchmarks
{
    private const int Messages = 10_000;

    private readonly NetworkBenchmarks.BenchEvent _message = new() { Value = 1234 };
    private PacketBatchSender _batcher = null!;
    private TalvexSender _sender = null!;
    private readonly NullWire _wire = new();

    [GlobalSetup]
    public void Setup()
    {
        var logger = new SilentLogger();
        var config = new ClientPacketSenderConfig(300, 3_600_000, 64);
        _batcher = new PacketBatchSender(new TaskSchedulerFactory(logger), config, logger);
        _sender = new TalvexSender(new BinarySerializer(), _batcher, config);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int SerialiseBatchFlush()
    {
        var total = 0;
        for (var i = 0; i < Messages; i++)
        {
            total += _sender.Send(_message, new Talvex.Contract.Common.DeliveryOptions(true, false), _wire);
        }

        _batcher.Send();
        return total + _wire.Datagrams;
    }

    private sealed class NullWire : IPeerSender
    {
        public int Datagrams { get; private set; }

        public void Send(PacketInfo packetInfo) => Datagrams++;
    }
}
