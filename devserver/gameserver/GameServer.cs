using System.Collections.Concurrent;
using System.Net;
using System.Reflection;
using LiteNetLib;
using DevServer.Web;
using Talvex.Messages.General.DTO.Events;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Game;

/// <summary>
/// A local game server over reliable UDP on 127.0.0.1: accepts clients that present the key,
/// sends the connected event, splits their datagrams and runs the handler of each message's
/// code. Handlers run on the server's own polling thread.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly ConcurrentDictionary<int, ServerSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Thread _pollThread;
    private readonly RateLimitedLog _log;
    private volatile bool _silent;
    private long _messagesReceived;
    private long _datagramsReceived;
    private int _disposed;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _log = new RateLimitedLog(_options.Log, _options.Time, _options.LogLinesPerSecond);
        _listener.ConnectionRequestEvent += request => Guard(() => request.AcceptIfKey(_options.ConnectionKey));
        _listener.PeerConnectedEvent += peer => Guard(() => OnConnected(peer));
        _listener.PeerDisconnectedEvent += (peer, _) => Guard(() => OnDisconnected(peer));
        _listener.NetworkReceiveEvent += OnReceive;
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = _options.DisconnectTimeoutMs,
            AutoRecycle = true,
        };

        FrameworkModule.Register(this);
        if (_options.LoadModules)
        {
            foreach (var module in DiscoverModules())
            {
                module.Register(this);
            }
        }

        // Both loopbacks, so "localhost" works whichever address it resolves to first.
        var started = _options.Address.Equals(IPAddress.Loopback)
            ? _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, _options.Port)
            : _manager.Start(_options.Address, IPAddress.IPv6None, _options.Port);
        if (!started)
        {
            throw new InvalidOperationException($"Game server could not listen on port {_options.Port}");
        }

        Port = _manager.LocalPort;
        _pollThread = new Thread(PollLoop) { IsBackground = true, Name = "DevServer game server" };
        _pollThread.Start();
    }

    public int Port { get; }

    /// <summary>The clock its log and its match rooms run on.</summary>
    public TimeProvider Time => _options.Time;

    public IPEndPoint EndPoint => new(_options.Address, Port);

    public GameServerHandlers Handlers { get; } = new();

    public GameServerScript Script { get; } = new();

    /// <summary>Messages announced by the count bytes of every datagram received.</summary>
    public long MessagesReceived => Interlocked.Read(ref _messagesReceived);

    /// <summary>Datagrams received from connected clients.</summary>
    public long DatagramsReceived => Interlocked.Read(ref _datagramsReceived);

    public IReadOnlyCollection<ServerSession> Sessions => (IReadOnlyCollection<ServerSession>)_sessions.Values;

    /// <summary>Raised on the polling thread for each accepted client, before its connected event is sent.</summary>
    public event Action<ServerSession>? SessionConnected;

    public event Action<ServerSession>? SessionDisconnected;

    /// <summary>Raised once when the server is disposed, before it stops.</summary>
    public event Action? Disposing;

    /// <summary>Waits for the first session that satisfies <paramref name="match"/> (any session when null).</summary>
    public async Task<ServerSession> WaitForSessionAsync(TimeSpan timeout, Func<ServerSession, bool>? match = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var session in _sessions.Values)
            {
                if (match is null || match(session))
                {
                    return session;
                }
            }

            await Task.Delay(5).ConfigureAwait(false);
        }

        throw new TimeoutException("No client connected to the game server in time");
    }

    /// <summary>Stops answering anything, without telling the clients: they see a lost connection.</summary>
    public void GoSilent()
    {
        _silent = true;
        _manager.Stop(false);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        Disposing?.Invoke();
        _stopping.Cancel();
        if (Thread.CurrentThread != _pollThread)
        {
            _pollThread.Join(TimeSpan.FromSeconds(2));
        }

        _manager.Stop(true);
        _stopping.Dispose();
    }

    internal void Answer(ReceivedMessage request, MessageBase response)
    {
        if (Script.IsWithheld(request.IsGame, request.Code))
        {
            return;
        }

        var delay = Script.DelayOf(request.IsGame, request.Code);
        if (delay <= TimeSpan.Zero)
        {
            Send(request.Session, request.IsGame, response);
            return;
        }

        _ = Task.Delay(delay).ContinueWith(_ => Guard(() => Send(request.Session, request.IsGame, response)), TaskScheduler.Default);
    }

    private static void Send(ServerSession session, bool game, MessageBase message)
    {
        if (game)
        {
            session.SendGame(message);
        }
        else
        {
            session.SendFramework(message);
        }
    }

    private static IEnumerable<IGameServerModule> DiscoverModules() =>
        typeof(GameServer).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IGameServerModule).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IGameServerModule)Activator.CreateInstance(t)!);

    private const int IdlePollMs = 15;

    private void PollLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            if (!_silent)
            {
                _manager.PollEvents();
            }

            // Nobody connected (the player on the menu): a connect waits a few ms more, the idle process rests.
            Thread.Sleep(_manager.ConnectedPeersCount == 0 ? IdlePollMs : 1);
        }
    }

    private void OnConnected(NetPeer peer)
    {
        var session = new ServerSession(this, peer, _options.RecordedDatagramLimit);
        _sessions[peer.Id] = session;
        SessionConnected?.Invoke(session);
        session.SendFramework(new ConnectedEvent());
    }

    private void OnDisconnected(NetPeer peer)
    {
        if (_sessions.TryRemove(peer.Id, out var session))
        {
            SessionDisconnected?.Invoke(session);
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            Receive(peer, reader, method);
        }
        catch (Exception ex)
        {
            _log.Write("Game server receive error: " + RateLimitedLog.Reason(ex));
        }
    }

    private void Receive(NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (_silent || !_sessions.TryGetValue(peer.Id, out var session))
        {
            return;
        }

        var datagram = reader.GetRemainingBytesSpan();
        Interlocked.Add(ref _messagesReceived, Datagram.Count(datagram));
        Interlocked.Increment(ref _datagramsReceived);
        if (_options.RecordDatagrams)
        {
            session.Record(new ReceivedDatagram(datagram.ToArray(), method != DeliveryMethod.Unreliable, method));
        }

        // MoveNext on the local itself: a foreach would walk a copy and hide Truncated.
        var walk = Datagram.Read(datagram);
        while (walk.MoveNext())
        {
            var entry = walk.Current;
            var game = entry.Kind == DatagramEntryKind.Game;
            if (entry.Kind == DatagramEntryKind.Empty || !Handlers.TryGet(game, entry.Code, out var handler))
            {
                continue;
            }

            var message = new ReceivedMessage(session, game, entry.Code, datagram.Slice(entry.SliceOffset, entry.SliceLength).ToArray());
            try
            {
                handler(message);
            }
            catch (Exception ex)
            {
                // One line per bad message, never a stack trace: a hostile client decides how many there are.
                _log.Write($"Game server refused {(game ? "game" : "framework")} message {entry.Code} of {entry.SliceLength} bytes from {session.EndPoint}: {RateLimitedLog.Reason(ex)}");
            }
        }

        if (walk.Truncated)
        {
            _log.Write($"Truncated datagram of {datagram.Length} bytes from {session.EndPoint}");
        }
    }

    // An exception escaping a library callback would drop the rest of the poll's events.
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _log.Write("Game server handler error: " + RateLimitedLog.Reason(ex));
        }
    }
}
