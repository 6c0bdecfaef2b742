using System.Collections.Concurrent;
using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.Client.Peers;

/// <summary>
/// Collects messages into datagrams per destination and flushes them every send tick.
/// Its locks are taken alone: never while holding the transport's state or receive-queue lock. The queues' turn,
/// taken per message, is a spin turn that the dispatcher's senders share; the flush takes it only to take each
/// datagram out and to give it back, never while a datagram is on the wire, so a sender never waits for the network.
/// The scheduling lock is taken only to start and stop.
/// </summary>
public sealed class PacketBatchSender : IPacketSender, IDisposable
{
    private readonly Lock _sync = new();

    // Flush runs may overlap (a slow one meets the next tick): one at a time keeps the datagrams in queue order.
    // Only flushes take it, one atomic each; the other waits while the first is on the wire.
    private readonly SendTurn _flushing = new();

    // Guards the queues, the destinations and the held destination.
    private readonly SendTurn _queues = new();
    private ITaskScheduler _taskScheduler;
    private readonly ITaskSchedulerFactory _taskSchedulerFactory;
    private readonly ConcurrentDictionary<IPeerSender, PacketQueue> _peerToPackets = new();
    private readonly IPacketSenderConfig _config;
    private readonly ITalvexLogger _logger;
    private readonly Func<IPeerSender, PacketQueue> _createQueue;
    private readonly Action _flush;
    private IPendingTask? _sendTaskId;
    private IPeerSender? _lastPeer;
    private PacketQueue? _lastQueue;

    // The destinations as an array the flush walks without an enumerator; replaced under the lock.
    private volatile KeyValuePair<IPeerSender, PacketQueue>[] _destinations = [];

    public PacketBatchSender(ITaskSchedulerFactory taskSchedulerFactory, IPacketSenderConfig config, ITalvexLogger logger)
    {
        _taskSchedulerFactory = taskSchedulerFactory;
        _taskScheduler = taskSchedulerFactory.GetTaskScheduler();
        _config = config;
        _logger = logger;
        _createQueue = _ => new PacketQueue(_config.MaxPacketSize, _logger);
        _flush = Send;
    }

    /// <summary>The turn that guards the queues; whoever holds it may add with <see cref="AddPacketInTurn"/>.</summary>
    public SendTurn Turn => _queues;

    public void AddPacket(IPeerSender peer, DeliveryOptions deliveryOptions, Payload payload)
    {
        _queues.Enter();
        try
        {
            AddPacketInTurn(peer, deliveryOptions, payload);
        }
        finally
        {
            _queues.Exit();
        }
    }

    /// <summary>The same for a caller that holds <see cref="Turn"/>.</summary>
    public void AddPacketInTurn(IPeerSender peer, DeliveryOptions deliveryOptions, Payload payload)
    {
        // The client has one destination: its queue is held beside it, not looked up per message.
        var queue = ReferenceEquals(peer, _lastPeer) ? _lastQueue! : QueueOf(peer);
        queue.Enqueue(deliveryOptions, payload);
    }

    // Caller holds the queues' turn.
    private PacketQueue QueueOf(IPeerSender peer)
    {
        if (!_peerToPackets.TryGetValue(peer, out var queue))
        {
            queue = _peerToPackets.GetOrAdd(peer, _createQueue);
            _destinations = [.. _peerToPackets];
        }

        _lastPeer = peer;
        _lastQueue = queue;
        return queue;
    }

    public void Start(bool shortLiving)
    {
        lock (_sync)
        {
            if (_sendTaskId is not null)
            {
                throw new InvalidOperationException("PacketSender already started");
            }

            _sendTaskId = _taskScheduler.ScheduleOnInterval(_flush, 0, _config.SendTickTimeMs, shortLiving);
        }
    }

    /// <summary>Stops flushing; whatever is still queued is released and never sent.</summary>
    public void Stop()
    {
        ITaskScheduler stopped;
        lock (_sync)
        {
            stopped = _taskScheduler;
            _sendTaskId = null;
            // A stopped scheduler keeps no housekeeping; the next Start gets a fresh one.
            _taskScheduler = _taskSchedulerFactory.GetTaskScheduler();
        }

        stopped.Dispose();
        _queues.Enter();
        try
        {
            // The next message after a stop starts a fresh queue.
            _lastPeer = null;
            _lastQueue = null;
            foreach (var peer in _peerToPackets.Keys)
            {
                if (!_peerToPackets.TryRemove(peer, out var queue))
                {
                    continue;
                }

                while (queue.TryDequeue(out var packet))
                {
                    packet.Dispose();
                }
            }

            _destinations = [.. _peerToPackets];
        }
        finally
        {
            _queues.Exit();
        }
    }

    /// <summary>Stops for good: also the fresh scheduler a stop leaves for the next start.</summary>
    public void Dispose()
    {
        Stop();
        lock (_sync)
        {
            _taskScheduler.Dispose();
        }
    }

    public int GetMaxQueueSIze()
    {
        var max = 0;
        foreach (var pair in _peerToPackets)
        {
            max = Math.Max(max, pair.Value.Count);
        }

        return max;
    }

    /// <summary>
    /// The flush: puts every waiting datagram on the wire, in order, per destination. Each datagram is taken out under
    /// the turn and goes on the wire outside it; a failure releases it and leaves the rest for the next tick.
    /// </summary>
    internal void Send()
    {
        _flushing.Enter();
        try
        {
            foreach (var pair in _destinations)
            {
                Flush(pair.Key, pair.Value);
            }
        }
        finally
        {
            _flushing.Exit();
        }
    }

    private void Flush(IPeerSender peer, PacketQueue queue)
    {
        PacketInfo? packet = null;
        try
        {
            while (true)
            {
                _queues.Enter();
                try
                {
                    // The sent one goes back to its queue's spares under the turn, as the queue takes spares under it.
                    packet?.Dispose();
                    packet = null;
                    if (!queue.TryDequeue(out var next))
                    {
                        return;
                    }

                    packet = next;
                }
                finally
                {
                    _queues.Exit();
                }

                peer.Send(packet);
            }
        }
        finally
        {
            if (packet is not null)
            {
                _queues.Enter();
                try
                {
                    packet.Dispose();
                }
                finally
                {
                    _queues.Exit();
                }
            }
        }
    }
}
