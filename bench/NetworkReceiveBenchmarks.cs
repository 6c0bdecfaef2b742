/*
 * Measures the receiving half of the network path in two classes. NetworkReceiveBenchmarks has a
 * server send the same full datagram many times, then polls one client until its handler has
 * counted every message, with a separate server and counter for each client. DispatchBenchmarks
 * leaves the network out and hands prepared bytes straight to a dispatcher, or walks and decodes
 * them itself as the baseline. In both, Setup builds the datagrams once and the counters run on
 * from one invocation to the next, so only their growth means anything.
 */
using BenchmarkDotNet.Attributes;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using DevServer.Game;
using LiteNetLib;
using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Bench;

/// <summary>
/// The receiving side over loopback, equal work on both sides: the game server sends full datagrams
/// of small game events; raw LiteNetLib polls them and decodes every message itself, against our
/// socket, receive queue and dispatch (decode plus handler per message). Each client has a server
/// of its own. Wall time and process CPU per message.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetworkRunConfig))]
public class NetworkReceiveBenchmarks
{
    /// <summary>
    /// One invocation carries 400 * 42 = 16,800 messages, the number both benchmarks wait for and
    /// divide by.
    /// </summary>
    private const int Datagrams = 400;

    // 42 five-byte events fill a 300-byte datagram (1 + 42 * 7 = 295 bytes).
    private const int PerDatagram = 42;

    private GameServer _ourServer = null!;
    private GameServer _rawServer = null!;
    private ClientPeer _transport = null!;
    private MessageDispatcher _dispatcher = null!;
    private NetManager _raw = null!;
    /// <summary>
    /// The server's ends of the two connections. The benchmarks send through these, so the clients
    /// under test only receive.
    /// </summary>
    private ServerSession _toOurs = null!;
    private ServerSession _toRaw = null!;
    private byte[] _datagram = null!;
    private long _ourReceived;
    /// <summary>
    /// Grows only inside PollEvents, where the manager raises its receive event, so the thread that
    /// polls is also the one that reads it.
    /// </summary>
    private long _rawReceived;
    private readonly BinarySerializer _rawDecoder = new();

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameServerOptions { RecordDatagrams = false, LoadModules = false };
        _ourServer = new GameServer(options);
        _rawServer = new GameServer(options);
        var logger = new SilentLogger();
        _transport = new ClientPeer(logger, new TaskSchedulerFactory(logger), 300, 20, Code.Configuration.NetworkTunables.Default.PacketBufferBytes,
            new ReliableUdpSockFactory(GameServerOptions.DefaultConnectionKey, new ReliableUdpSockSettings()));
        _dispatcher = new MessageDispatcher(logger, new BinarySerializer(), _transport);
        // The handler has to outlive its first message, as this one registration counts all
        // messages of all invocations.
        _dispatcher.RegisterOperationHandler<NetworkBenchmarks.BenchEvent>(_ => _ourReceived++, callOnce: false);
        _transport.Connect("127.0.0.1", _ourServer.Port);

        var listener = new EventBasedNetListener();
        // Reused for every message, so the raw side allocates no record per message. That is safe
        // to share because the handler reads nothing from it after decoding.
        var decoded = new NetworkBenchmarks.BenchEvent();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // The same walk and decode as the dispatch, into one reused record.
            // Taken first: reading the remaining bytes moves the reader to the end.
            var start = reader.Position;
            var frames = Datagram.Read(reader.GetRemainingBytesSpan());
            while (frames.MoveNext())
            {
                var entry = frames.Current;
                // Entries of another kind or code are passed over without being counted, so only
                // the benchmark's own events move the total towards the target.
                if (entry.Kind == DatagramEntryKind.Game && entry.Code == 50)
                {
                    // Like the dispatch, a message that fails to decode is skipped.
                    try
                    {
                        // The entry's offset counts from the start of the remaining bytes, while
                        // RawData is the whole underlying buffer, so start has to be added. The
                        // decode also has to finish inside this callback, because AutoRecycle
                        // takes the reader back afterwards.
                        _rawDecoder.Deserialize(decoded, reader.RawData, start + entry.SliceOffset, entry.SliceLength);
                        _rawReceived++;
                    }
                    catch (Exception)
                    {
                    }
                }
            }
        };
        _raw = new NetManager(listener) { AutoRecycle = true };
        _raw.Start();
        _raw.Connect("127.0.0.1", _rawServer.Port, GameServerOptions.DefaultConnectionKey);

        // Each client is polled while its session is awaited, so its events are handled meanwhile.
        _toOurs = WaitForSession(_ourServer, () => _dispatcher.ProcessMessages());
        _toRaw = WaitForSession(_rawServer, _raw.PollEvents);
        // Let the connected events arrive and be counted out before measuring.
        Thread.Sleep(200);
        _dispatcher.ProcessMessages();
        _raw.PollEvents();

        // As many events as fit a 300-byte datagram, as the client's own batcher would pack them.
        var message = new BinarySerializer().Serialize(new BundleMessageWrapper<NetworkBenchmarks.BenchEvent>(new NetworkBenchmarks.BenchEvent { Value = 1234 }));
        // Room for the largest datagram allowed; the resize at the end trims it to the bytes used,
        // so no unused tail is sent.
        _datagram = new byte[300];
        var length = Datagram.Start(_datagram, message);
        // Begins at 1 because Start has already placed the first event.
        for (var i = 1; i < PerDatagram; i++)
        {
            length = Datagram.Append(_datagram, length, message);
        }

        // Guards the constant: 42 events take 295 bytes and a 43rd would need 302, over the 300
        // allowed. If the event ever encodes smaller, another one fits and setup stops here
        // instead of measuring a part-filled datagram.
        if (Datagram.CanAppend(_datagram, length, message.Length, _datagram.Length))
        {
            throw new InvalidOperationException("The benchmark datagram is not full");
        }

        Array.Resize(ref _datagram, length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transport.Disconnect();
        _raw.Stop();
        _ourServer.Dispose();
        _rawServer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Datagrams * PerDatagram)]
    public long RawLiteNetLibReceive()
    {
        var cpu = CpuPerMessage.Start();
        // Taken from the running total, since the counter is not reset between invocations.
        var target = _rawReceived + (long)Datagrams * PerDatagram;
        for (var i = 0; i < Datagrams; i++)
        {
            _toRaw.SendDatagram(_datagram, reliable: true);
        }

        while (_rawReceived < target)
        {
            _raw.PollEvents();
            // Gives waiting threads, such as those of the library and the in-process server, a
            // chance to run between polls without the delay of a sleep.
            Thread.Yield();
        }

        CpuPerMessage.Stop(nameof(RawLiteNetLibReceive), cpu, (long)Datagrams * PerDatagram);
        return _rawReceived;
    }

    [Benchmark(OperationsPerInvoke = Datagrams * PerDatagram)]
    public long SocketQueueDispatch()
    {
        var cpu = CpuPerMessage.Start();
        var target = _ourReceived + (long)Datagrams * PerDatagram;
        for (var i = 0; i < Datagrams; i++)
        {
            _toOurs.SendDatagram(_datagram, reliable: true);
        }

        // Messages are handled on this thread by ProcessMessages, so the loop must keep calling
        // it; waiting alone would never reach the target.
        while (_ourReceived < target)
        {
            _dispatcher.ProcessMessages();
            Thread.Yield();
        }

        CpuPerMessage.Stop(nameof(SocketQueueDispatch), cpu, (long)Datagrams * PerDatagram);
        return _ourReceived;
    }

    /// <summary>
    /// Polls the client, looks for a session and sleeps 10 ms, for up to ten seconds, then throws.
    /// Taking the first session is right only while each server has a single client.
    /// </summary>
    private static ServerSession WaitForSession(GameServer server, Action poll)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            poll();
            if (server.Sessions.FirstOrDefault() is { } session)
            {
                return session;
            }

            Thread.Sleep(10);
        }

        throw new InvalidOperationException("Benchmark client did not connect");
    }

}

/// <summary>
/// Dispatch alone, no network. A full datagram of 42 small events through the dispatcher (pooled packet wrapper,
/// frame walk, handler lookup, decode into a new record, handler) against the same walk with a direct decode and
/// handler call, per message and per datagram; and a datagram of the room's frequent events (transform samples,
/// character and player updates, the timers, the traffic light), which decode into reused instances.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortRunConfig))]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DispatchBenchmarks
{
    private const int PerDatagram = 42;

    private readonly BinarySerializer _serializer = new();
    private readonly ReceivedPacketPool _pool = new();
    private MessageDispatcher _dispatcher = null!;
    /// <summary>
    /// A second dispatcher with its own handlers, so the room events and the 42 small events are
    /// registered apart from each other.
    /// </summary>
    private MessageDispatcher _room = null!;
    private byte[] _datagram = null!;
    private byte[] _frequent = null!;
    private int _frequentCount;
    /// <summary>
    /// Sum of values taken from handled messages, not a count of them: one pass over the 42 events
    /// adds 42 * 1234 = 51,828. Returning it from the benchmarks keeps the work observable.
    /// </summary>
    private long _handled;
    /// <summary>
    /// Kept in a field so the baseline calls the very delegate that the dispatcher has registered.
    /// </summary>
    private Action<NetworkBenchmarks.BenchEvent> _handler = null!;

    [GlobalSetup]
    public void Setup()
    {
        var logger = new SilentLogger();
        _handler = m => _handled += m.Value;
        _dispatcher = new MessageDispatcher(logger, _serializer, new NoTransport());
        _dispatcher.RegisterOperationHandler(_handler, callOnce: false);
        var message = _serializer.Serialize(new BundleMessageWrapper<NetworkBenchmarks.BenchEvent>(new NetworkBenchmarks.BenchEvent { Value = 1234 }));
        _datagram = new byte[300];
        var length = Datagram.Start(_datagram, message);
        for (var i = 1; i < PerDatagram; i++)
        {
            length = Datagram.Append(_datagram, length, message);
        }

        Array.Resize(ref _datagram, length);

        _room = new MessageDispatcher(logger, _serializer, new NoTransport());
        _room.RegisterOperationHandler<TransformSyncEvent>(e => _handled += e.Transforms.Count, callOnce: false);
        _room.RegisterOperationHandler<UpdateCharactersEvent>(e => _handled += e.Updates.Count, callOnce: false);
        _room.RegisterOperationHandler<UpdatePlayerEvent>(e => _handled += e.Updates.Count, callOnce: false);
        _room.RegisterOperationHandler<GameTimerEvent>(e => _handled += e.TimerValue, callOnce: false);
        _room.RegisterOperationHandler<CountDownEvent>(e => _handled += e.CountDownTimer, callOnce: false);
        _room.RegisterOperationHandler<NextColorEvent>(e => _handled += e.ColorChangeInMs, callOnce: false);
        _room.RegisterOperationHandler<DollEvent>(e => _handled += (int)e.Type, callOnce: false);
        // One event for each handler above. Together they add 8 + 1 + 1 + 42 + 2 + 1500 = 1,554 to
        // the sum, plus the numeric value of the light type. Adding an event here also means
        // registering its handler and raising FrequentPerDatagram.
        MessageBase[] frequent =
        [
            new TransformSyncEvent([.. Enumerable.Range(0, 8).Select(i => new TransformData(i) { Position = new Position(i, 1, -i), RotationYEuler = i * 40 })]),
            new UpdateCharactersEvent { Updates = [new CharacterUpdate { CharacterIndex = 2, Mask = CharacterUpdateMask.CurrentHealth, CurrentHealth = 40 }] },
            new UpdatePlayerEvent { Updates = [new PlayerUpdate { PlayerIndex = 1, Mask = PlayerUpdateMask.IsControlledBy, IsControlledBy = 3 }] },
            new GameTimerEvent { TimerValue = 42 },
            new CountDownEvent { CountDownTimer = 2 },
            new NextColorEvent { NextColor = TrafficLightColor.Red, ColorChangeInMs = 1500 },
            new DollEvent { Type = LightType.Green },
        ];
        _frequent = new byte[1024];
        length = 0;
        foreach (var e in frequent)
        {
            // The marker is put in front by hand because the record is serialised bare here,
            // without the BundleMessageWrapper used for the 42 events.
            byte[] entry = [OperationCodeSpace.GameMarker, .. _serializer.Serialize(e)];
            // A length of zero means nothing is written yet, so the first event opens the datagram
            // and the rest are appended. The 300-byte limit is not applied here; the 1024-byte
            // buffer is the room there is.
            length = length == 0 ? Datagram.Start(_frequent, entry) : Datagram.Append(_frequent, length, entry);
        }

        Array.Resize(ref _frequent, length);
        _frequentCount = frequent.Length;
        if (_frequentCount != FrequentPerDatagram)
        {
            throw new InvalidOperationException("The frequent datagram's count is off");
        }
    }

    /// <summary>
    /// A constant because an attribute argument can't be read from the array; Setup throws if the
    /// two differ.
    /// </summary>
    private const int FrequentPerDatagram = 7;

    /// <summary>
    /// Walks the frames without checking kind or code, which holds because Setup fills the datagram
    /// with nothing but BenchEvent. It allocates a new record per message, as the dispatcher does.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = PerDatagram), BenchmarkCategory("42 events, per message")]
    public long WalkDecodeCall_PerMessage()
    {
        var frames = Datagram.Read(_datagram);
        while (frames.MoveNext())
        {
            var entry = frames.Current;
            var message = new NetworkBenchmarks.BenchEvent();
            _serializer.Deserialize(message, _datagram, entry.SliceOffset, entry.SliceLength);
            _handler(message);
        }

        return _handled;
    }

    [Benchmark(OperationsPerInvoke = PerDatagram), BenchmarkCategory("42 events, per message")]
    public long Dispatcher_PerMessage() => Dispatch42();

    /// <summary>
    /// Same work as the per-message variant; without OperationsPerInvoke the figure is for the
    /// whole datagram rather than a 42nd of it.
    /// </summary>
    [Benchmark, BenchmarkCategory("42 events, per datagram")]
    public long Dispatcher_PerDatagram() => Dispatch42();

    [Benchmark(OperationsPerInvoke = FrequentPerDatagram), BenchmarkCategory("Frequent events, per message")]
    public long FrequentEvents_PerMessage() => DispatchFrequent();

    [Benchmark, BenchmarkCategory("Frequent events, per datagram")]
    public long FrequentEvents_PerDatagram() => DispatchFrequent();

    private long Dispatch42()
    {
        // The packet is rented on every call, so the cost of the pool is part of the figure.
        _dispatcher.ClientOnPackageReceived(_pool.Rent(_datagram, 0, _datagram.Length, default));
        return _handled;
    }

    private long DispatchFrequent()
    {
        _room.ClientOnPackageReceived(_pool.Rent(_frequent, 0, _frequent.Length, default));
        return _handled;
    }

    /// <summary>
    /// Satisfies the dispatcher's constructor and does nothing: sends report 0 and there is never a
    /// packet to pop, so datagrams enter only through ClientOnPackageReceived.
    /// </summary>
    private sealed class NoTransport : IMessageTransport
    {
        public int Send(ISerializable message, bool isReliable, bool isOrdered) => 0;

        public IPacketInfo? PopNextPacket() => null;
    }
}
