/*
 * Measures what it costs to send small events to an in-process game server over loopback, once as
 * ready-packed datagrams through LiteNetLib and once message by message through the dispatcher.
 * Setup connects both clients to the same server and packs the raw datagram before anything is
 * measured. Each benchmark reads the server's running message count, adds the number it is about
 * to send, sends, and spins in WaitFor until the count gets there. Both lean on that one counter,
 * so they must not run at the same time.
 */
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
/// Sending over loopback to the devserver's game server, equal work on both sides: raw LiteNetLib
/// sends the very datagrams our batcher makes (full 300-byte datagrams of the same message), against SendEvent through the
/// dispatcher, serialiser, batcher and socket. Wall time and process CPU per message; the
/// allocation figures are process-wide (in-process server and library threads included).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetworkRunConfig))]
public class NetworkBenchmarks
{
    private const int Messages = 20_000;

    // As the client's own configuration: messages join a datagram up to this size.
    private const int MaxPacketSize = 300;

    private GameServer _server = null!;
    private ClientPeer _transport = null!;
    private MessageDispatcher _dispatcher = null!;
    private NetManager _raw = null!;
    private NetPeer _rawPeer = null!;
    private readonly BenchEvent _message = new() { Value = 123 };
    private byte[] _rawDatagram = null!;
    /// <summary>
    /// Copies of the message in the raw datagram, counted while Setup packs it; the raw benchmark
    /// converts datagrams to messages with it.
    /// </summary>
    private int _perDatagram;

    [GlobalSetup]
    public void Setup()
    {
        _server = new GameServer(new GameServerOptions { RecordDatagrams = false, LoadModules = false });
        var logger = new SilentLogger();
        _transport = new ClientPeer(logger, new TaskSchedulerFactory(logger), MaxPacketSize, 20, Code.Configuration.NetworkTunables.Default.PacketBufferBytes,
            new ReliableUdpSockFactory(GameServerOptions.DefaultConnectionKey, new ReliableUdpSockSettings()));
        _dispatcher = new MessageDispatcher(logger, new BinarySerializer(), _transport);
        _transport.Connect("127.0.0.1", _server.Port);

        var listener = new EventBasedNetListener();
        _raw = new NetManager(listener) { AutoRecycle = true };
        _raw.Start();
        _rawPeer = _raw.Connect("127.0.0.1", _server.Port, GameServerOptions.DefaultConnectionKey);
        // The benchmarks never poll the raw client, so this thread handles its events. It ends
        // when Cleanup stops the manager, and being a background thread it can't hold the process
        // open.
        var rawPoll = new Thread(() =>
        {
            while (_raw.IsRunning)
            {
                _raw.PollEvents();
                Thread.Sleep(10);
            }
        }) { IsBackground = true };
        rawPoll.Start();

        // A full datagram of the message, framed as our batcher frames it.
        var body = new BinarySerializer().Serialize(new BundleMessageWrapper<BenchEvent>(_message));
        _rawDatagram = new byte[MaxPacketSize];
        var length = Datagram.Start(_rawDatagram, body);
        // Start has already written one copy, so counting begins at one.
        _perDatagram = 1;
        while (Datagram.CanAppend(_rawDatagram, length, body.Length, MaxPacketSize))
        {
            length = Datagram.Append(_rawDatagram, length, body);
            _perDatagram++;
        }

        Array.Resize(ref _rawDatagram, length);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Both clients share this server, hence two sessions; a benchmark begun earlier could send
        // on an unconnected peer.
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
    public void RawLiteNetLib_SameDatagrams()
    {
        var cpu = CpuPerMessage.Start();
        // Rounded up to whole datagrams: at 42 messages each, (20,000 + 41) / 42 gives 477
        // datagrams carrying 20,034 messages. The target and the CPU figure use that number rather
        // than Messages.
        var datagrams = (Messages + _perDatagram - 1) / _perDatagram;
        var target = _server.MessagesReceived + (long)datagrams * _perDatagram;
        for (var i = 0; i < datagrams; i++)
        {
            _rawPeer.Send(_rawDatagram, DeliveryMethod.ReliableUnordered);
        }

        WaitFor(target);
        CpuPerMessage.Stop(nameof(RawLiteNetLib_SameDatagrams), cpu, (long)datagrams * _perDatagram);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void SendEvent_WorkerBatcherSocket()
    {
        var cpu = CpuPerMessage.Start();
        // Read before the first send, because the server is already counting while the loop runs.
        var target = _server.MessagesReceived + Messages;
        for (var i = 0; i < Messages; i++)
        {
            _dispatcher.SendEvent(_message);
        }

        WaitFor(target);
        CpuPerMessage.Stop(nameof(SendEvent_WorkerBatcherSocket), cpu, Messages);
    }

    /// <summary>
    /// Has no timeout: it returns only once the server has counted every message up to the target.
    /// </summary>
    private void WaitFor(long target)
    {
        var spinner = new SpinWait();
        while (_server.MessagesReceived < target)
        {
            // The -1 rules out the Sleep(1) that SpinOnce would otherwise fall back on, which
            // could add a millisecond or more to the measured time.
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>
    /// Shared with the receive and dispatch benchmarks. The raw receiver there filters on code 50,
    /// and their 42 per datagram rests on the encoded size, so a change to either must be carried
    /// over.
    /// </summary>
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
