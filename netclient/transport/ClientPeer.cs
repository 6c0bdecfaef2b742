using Talvex.Common.Udp.Sockets;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>What the message dispatch needs of the transport.</summary>
public interface IMessageTransport
{
    /// <summary>Serialises and queues one message; returns its length.</summary>
    int Send(ISerializable message, bool isReliable, bool isOrdered);

    /// <summary>The same, serialising into the dispatcher's stream, in the dispatcher's turn when it takes one.</summary>
    int Send(ISerializable message, bool isReliable, bool isOrdered, PooledMemoryStream stream) => Send(message, isReliable, isOrdered);

    /// <summary>
    /// Whether the transport orders sends from several threads itself; otherwise the dispatcher's senders take turns.
    /// </summary>
    bool SendsFromAnyThread => false;

    /// <summary>The base size of the dispatcher's send stream.</summary>
    int SendBufferSize => Code.Configuration.NetworkTunables.Default.PacketBufferBytes;

    /// <summary>The oldest received datagram, or null; the caller releases it.</summary>
    IPacketInfo? PopNextPacket();
}

/// <summary>
/// The UDP transport under the client peer: one connection at a time, batched sends, and a
/// locked queue of received datagrams that the owner drains.
/// Lock order, everywhere: the server sender's state lock, then the batch sender's lock, then
/// the receive-queue lock. The polling thread holds the state lock and takes the queue lock; the
/// flush thread takes the batch lock alone; so no two threads can wait on each other.
/// </summary>
public sealed class ClientPeer : IMessageTransport, IDisposable
{
    private readonly ITalvexLogger _logger;
    private readonly object _queueSync = new();
    private readonly Queue<IPacketInfo> _packets = new();
    private readonly PacketBatchSender _packetBatchSender;
    private readonly ServerSender _serverSender;
    private readonly TalvexSender _talvexSender;
    private readonly ReceivedPacketPool _receivedPool = new();

    /// <summary>The packet buffers start at <paramref name="packetBufferBytes"/> and grow as needed.</summary>
    public ClientPeer(ITalvexLogger logger, ITaskSchedulerFactory taskSchedulerFactory, int maxMessageSize, int sendTickMs, int packetBufferBytes,
        ISocketFactory socketFactory)
    {
        _logger = logger;
        var config = new ClientPacketSenderConfig(maxMessageSize, sendTickMs, packetBufferBytes);
        SenderConfig = config;
        _packetBatchSender = new PacketBatchSender(taskSchedulerFactory, config, logger);
        _serverSender = new ServerSender(logger, OnPackageReceived, taskSchedulerFactory.GetTaskScheduler(), socketFactory);
        _talvexSender = new TalvexSender(new BinarySerializer(), _packetBatchSender, config);
    }

    public Action<IDisconnectInfo>? OnDisconnectedFromServer
    {
        get => _serverSender.OnDisconnectedFromServer;
        set => _serverSender.OnDisconnectedFromServer = value;
    }

    public Action? OnConnectedToServer
    {
        get => _serverSender.OnConnectedToServer;
        set => _serverSender.OnConnectedToServer = value;
    }

    public int Mtu => _serverSender.Mtu;

    /// <summary>The packet sizes and send tick both senders were made with.</summary>
    internal IPacketSenderConfig SenderConfig { get; }

    public void Connect(string address, int port)
    {
        _serverSender.Connect(address, port);
        _packetBatchSender.Start(false);
    }

    /// <summary>Closes the socket, drops queued sends and unprocessed received datagrams.</summary>
    public void Disconnect()
    {
        // The flush stops first: a flush between the socket's close and the stop would put queued datagrams on no connection.
        _packetBatchSender.Stop();
        _serverSender.Disconnect();
        ClearReceiveQueue();
    }

    /// <summary>Disconnects and stops the timers of both senders; the transport is not used again.</summary>
    public void Dispose()
    {
        _packetBatchSender.Dispose();
        _serverSender.Dispose();
        ClearReceiveQueue();
    }

    public void Disconnect(byte[] data, int offset, int length)
    {
        _packetBatchSender.Stop();
        _serverSender.Disconnect(data, offset, length);
        ClearReceiveQueue();
    }

    /// <summary>Serialises and queues one message; returns its length.</summary>
    public int Send(ISerializable message, bool isReliable, bool isOrdered) =>
        _talvexSender.Send(message, new DeliveryOptions(isReliable, isOrdered), _serverSender);

    /// <summary>A game message behind the marker, which is written before it with no wrapper around it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int SendGame(MessageBase message) =>
        _talvexSender.SendGame(message, new DeliveryOptions(message.IsReliable, message.IsOrdered), _serverSender);

    /// <summary>The batcher takes its own turn for every send.</summary>
    public bool SendsFromAnyThread => true;

    public IPacketInfo? PopNextPacket()
    {
        lock (_queueSync)
        {
            return _packets.TryDequeue(out var packet) ? packet : null;
        }
    }

    public int GetMessagesCountInQueue()
    {
        lock (_queueSync)
        {
            return _packets.Count;
        }
    }

    public int GetSendQueueLength() => _packetBatchSender.GetMaxQueueSIze();

    /// <summary>Flushes now instead of waiting for the send tick.</summary>
    internal void FlushNow() => _packetBatchSender.Send();

    public bool IsConnected() => _serverSender.IsConnected();

    public int GetRtt() => _serverSender.GetRtt();

    public int GetPing() => _serverSender.GetPing();

    private void OnPackageReceived(DataPacket packet, PacketRelease release)
    {
        try
        {
            var info = _receivedPool.Rent(packet.Buffer, packet.Offset, packet.Length, release);
            lock (_queueSync)
            {
                _packets.Enqueue(info);
            }
        }
        catch (Exception ex)
        {
            _logger.Error($"Error adding packet to queue: {ex}");
        }
    }

    // Each datagram is released outside the queue lock: the release hands the bytes back to the
    // library, which must never wait on a lock the polling thread holds while it enqueues.
    private void ClearReceiveQueue()
    {
        while (PopNextPacket() is { } packet)
        {
            packet.Dispose();
        }
    }
}
