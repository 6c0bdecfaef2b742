using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace DevServer.Game;

/// <summary>A datagram exactly as a client sent it.</summary>
public sealed record ReceivedDatagram(byte[] Bytes, bool IsReliable, DeliveryMethod Method);

/// <summary>One connected client of the game server.</summary>
public sealed class ServerSession
{
    private static readonly BinarySerializer Serializer = new();

    private readonly NetPeer _peer;
    private readonly ConcurrentQueue<ReceivedDatagram> _datagrams = new();
    private readonly int _recordLimit;
    private int _recorded;

    internal ServerSession(GameServer server, NetPeer peer, int recordLimit)
    {
        _recordLimit = recordLimit;
        Server = server;
        _peer = peer;
        EndPoint = new IPEndPoint(peer.Address, peer.Port);
    }

    public GameServer Server { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>The backend session id of the last accepted authorisation, or empty.</summary>
    public Guid SessionId { get; internal set; }

    public bool IsAuthorized { get; internal set; }

    public bool IsConnected => _peer.ConnectionState == ConnectionState.Connected;

    /// <summary>The latest datagrams received from this client (a bounded number), oldest first.</summary>
    public IReadOnlyCollection<ReceivedDatagram> Datagrams => _datagrams;

    /// <summary>Per-session state that modules keep (rooms, players).</summary>
    public ConcurrentDictionary<string, object> Items { get; } = new();

    public bool TryTakeDatagram(out ReceivedDatagram datagram)
    {
        if (!_datagrams.TryDequeue(out datagram!))
        {
            return false;
        }

        Interlocked.Decrement(ref _recorded);
        return true;
    }

    /// <summary>Sends a framework message alone in a datagram.</summary>
    public void SendFramework(MessageBase message) => SendMessages(message.IsReliable, Serializer.Serialize(message));

    /// <summary>Sends a game message behind the marker, alone in a datagram.</summary>
    public void SendGame(MessageBase message) =>
        SendMessages(message.IsReliable, Serializer.Serialize(new BundleMessageWrapper<MessageBase>(message)));

    /// <summary>Frames already-serialised messages into one datagram.</summary>
    public void SendMessages(bool reliable, params byte[][] messages)
    {
        var size = Datagram.CountSize;
        foreach (var message in messages)
        {
            size += Datagram.EntrySize(message.Length);
        }

        var datagram = new byte[size];
        var length = Datagram.Start(datagram, messages[0]);
        for (var i = 1; i < messages.Length; i++)
        {
            length = Datagram.Append(datagram, length, messages[i]);
        }

        SendDatagram(datagram, reliable);
    }

    /// <summary>Sends bytes as they are, well-formed or not.</summary>
    public void SendDatagram(byte[] datagram, bool reliable) =>
        _peer.Send(datagram, reliable ? DeliveryMethod.ReliableUnordered : DeliveryMethod.Unreliable);

    /// <summary>Closes the connection from the server side, optionally with extra bytes.</summary>
    public void Close(byte[]? extraData = null)
    {
        if (extraData is null)
        {
            _peer.Disconnect();
        }
        else
        {
            _peer.Disconnect(extraData);
        }
    }

    // A ring: a client that keeps sending cannot grow what is kept.
    internal void Record(ReceivedDatagram datagram)
    {
        _datagrams.Enqueue(datagram);
        if (Interlocked.Increment(ref _recorded) > _recordLimit)
        {
            TryTakeDatagram(out _);
        }
    }
}
