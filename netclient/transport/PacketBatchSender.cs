using Talvex.Contract.Common;
using Talvex.Contract.Common.Logging;

namespace Talvex.Client.Peers;

/// <summary>
/// Collects messages into datagrams and flushes them every send tick. Senders on any thread take turns at one lane of
/// datagrams (<see cref="SendLane"/>), each message written straight into its datagram: a send costs one atomic, no
/// copy and no lookup by destination, and the messages leave in the order of the turns, so a sequence of sends keeps
/// its order even when it moves between threads. The flush sends the datagrams in place without taking the senders'
/// turn: it never makes a sender wait, nor waits for one. The scheduling lock is taken only to start and stop, alone:
/// never while holding the transport's state or receive-queue lock.
/// </summary>
public sealed class PacketBatchSender : IPacketSender, IDisposable
{
    private readonly Lock _sync = new();

    // Flush runs may overlap (a slow one meets the next tick): one at a time keeps the datagrams in order. A stop takes
    // it too, so no flush is sending what it drops.
    private readonly SendTurn _flushing = new();

    private ITaskScheduler _taskScheduler;
    private readonly ITaskSchedulerFactory _taskSchedulerFactory;
    private readonly IPacketSenderConfig _config;
    private readonly Action _flush;
    private IPendingTask? _sendTaskId;

    // The flush's window onto a datagram in place.
    private readonly PacketInfo _view = PacketInfo.View();

    // The senders take turns at the lane; the flush reads what they published, outside the turn.
    private readonly SendTurn _turn = new();
    private readonly SendLane _lane;

    public PacketBatchSender(ITaskSchedulerFactory taskSchedulerFactory, IPacketSenderConfig config, ITalvexLogger logger)
    {
        _taskSchedulerFactory = taskSchedulerFactory;
        _taskScheduler = taskSchedulerFactory.GetTaskScheduler();
        _config = config;
        _flush = Send;
        _lane = new SendLane(config.MaxPacketSize);
    }

    /// <summary>The senders' turn: whoever holds it may write into <see cref="Lane"/>.</summary>
    internal SendTurn Turn => _turn;

    /// <summary>The datagrams being filled; only with <see cref="Turn"/> held.</summary>
    internal SendLane Lane => _lane;

    public void AddPacket(IPeerSender peer, DeliveryOptions deliveryOptions, Payload payload)
    {
        _turn.Enter();
        try
        {
            _lane.Add(peer, deliveryOptions, payload.Span);
        }
        finally
        {
            _turn.Exit();
        }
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
        Flush(drop: true);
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

    /// <summary>The datagrams waiting for the flush.</summary>
    public int GetMaxQueueSIze()
    {
        _flushing.Enter();
        try
        {
            return _lane.Waiting();
        }
        finally
        {
            _flushing.Exit();
        }
    }

    /// <summary>
    /// The flush: puts every waiting datagram on the wire, in order. A failure loses that datagram and leaves the rest
    /// for the next tick.
    /// </summary>
    internal void Send() => Flush(drop: false);

    private void Flush(bool drop)
    {
        _flushing.Enter();
        try
        {
            _lane.Flush(_view, drop);
        }
        finally
        {
            _flushing.Exit();
        }
    }
}
