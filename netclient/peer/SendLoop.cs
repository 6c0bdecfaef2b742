using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>
/// The one sending worker of a dispatcher. Sends are queued as plain values and drained, in the
/// order queued, by a single thread-pool work item that stays while there is work and leaves when
/// the queue is empty; the next send brings it back. A message costs no allocation and no
/// thread-pool hop of its own, and the caller's thread never serialises.
/// </summary>
internal sealed class SendLoop : IThreadPoolWorkItem
{
    private readonly IMessageTransport _transport;
    private readonly ITalvexLogger _logger;
    private readonly object _gate = new();
    private readonly BundledMessage _bundled = new();

    // A frame's sends fit without growing; a bigger burst grows the queues once and they stay grown.
    private const int InitialCapacity = 512;

    // Producers add to _incoming; the worker swaps it with its own drained queue under the gate.
    private Queue<Pending> _incoming = new(InitialCapacity);
    private Queue<Pending> _draining = new(InitialCapacity);
    private bool _running;

    public SendLoop(IMessageTransport transport, ITalvexLogger logger)
    {
        _transport = transport;
        _logger = logger;
    }

    public void Queue(MessageBase message, bool bundled)
    {
        lock (_gate)
        {
            _incoming.Enqueue(new Pending(message, bundled));
            if (_running)
            {
                return;
            }

            _running = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public void Execute()
    {
        while (true)
        {
            Queue<Pending> batch;
            lock (_gate)
            {
                if (_incoming.Count == 0)
                {
                    _running = false;
                    return;
                }

                batch = _incoming;
                _incoming = _draining;
                _draining = batch;
            }

            while (batch.TryDequeue(out var pending))
            {
                Send(pending);
            }
        }
    }

    private void Send(in Pending pending)
    {
        var message = pending.Message;
        try
        {
            if (pending.Bundled)
            {
                // The marker plus the message through one reused wrapper: nothing is made per send.
                _bundled.Message = message;
                _transport.Send(_bundled, message.IsReliable, message.IsOrdered);
            }
            else
            {
                _transport.Send(message, message.IsReliable, message.IsOrdered);
            }
        }
        catch (Exception ex)
        {
            _logger.Error(ex);
        }
        finally
        {
            _bundled.Message = null;
            if (message is IReusableMessage reusable)
            {
                // Its bytes are in a datagram (or it failed): its owner may fill it again.
                reusable.OnSent();
            }
        }
    }

    private readonly record struct Pending(MessageBase Message, bool Bundled);

    private sealed class BundledMessage : ISerializable
    {
        public MessageBase? Message { get; set; }

        public void Serialize(ITypeWriter writer)
        {
            writer.Write(OperationCodeSpace.GameMarker);
            Message!.Serialize(writer);
        }

        public void Deserialize(ITypeReader reader) =>
            throw new NotImplementedException("Should not be used in deserialization process");
    }
}
