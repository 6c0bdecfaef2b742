using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>
/// The one sending worker of a dispatcher; sends leave it one at a time, in the order queued. A send that
/// finds the worker idle and nothing queued runs on the caller's thread at once (a lone send is the game's
/// usual case, and waking a pool thread for it costs far more than the send); sends queued meanwhile are
/// drained by a single thread-pool work item that stays while there is work and leaves when the queue is
/// empty. A message costs no allocation, and the worker's stream and bundling wrapper serve every send.
/// </summary>
internal sealed class SendLoop : IThreadPoolWorkItem
{
    private readonly IMessageTransport _transport;
    private readonly ITalvexLogger _logger;
    private readonly Lock _gate = new();
    private readonly BundledMessage _bundled = new();
    private readonly PooledMemoryStream _stream;

    // A frame's sends fit without growing; a bigger burst grows the queues once and they stay grown.
    private const int InitialCapacity = 512;

    // Producers add to _incoming; the worker swaps it with its own drained queue under the gate.
    private Queue<Pending> _incoming = new(InitialCapacity);
    private Queue<Pending> _draining = new(InitialCapacity);

    // Who sends: nobody, one owner (a caller sending inline, or the pool work item), or the owner with sends
    // queued behind it. Only the owner sends, so the stream, the wrapper and the transport see one send at a time.
    private const int Idle = 0;
    private const int Sending = 1;
    private const int SendingWithQueued = 2;
    private int _state;

    public SendLoop(IMessageTransport transport, ITalvexLogger logger)
    {
        _transport = transport;
        _logger = logger;
        _stream = new PooledMemoryStream(ArrayPool.Shared, Math.Max(transport.SendBufferSize, 16));
    }

    public void Queue(MessageBase message, bool bundled)
    {
        var pending = new Pending(message, bundled);
        if (Interlocked.CompareExchange(ref _state, Sending, Idle) == Idle)
        {
            // Nobody sends: this one goes at once, from here, with no lock taken.
            Send(pending);
            if (Interlocked.CompareExchange(ref _state, Idle, Sending) != Sending)
            {
                // Sends queued meanwhile are not the caller's to wait for.
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }

            return;
        }

        lock (_gate)
        {
            _incoming.Enqueue(pending);
        }

        // Tell the owner there is more, or become the owner when it has just left.
        while (true)
        {
            var state = Volatile.Read(ref _state);
            if (state == SendingWithQueued
                || (state == Sending && Interlocked.CompareExchange(ref _state, SendingWithQueued, Sending) == Sending))
            {
                return;
            }

            if (state == Idle && Interlocked.CompareExchange(ref _state, Sending, Idle) == Idle)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                return;
            }
        }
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
                    // Under the gate: a send queued after this sees the owner gone and takes over.
                    Volatile.Write(ref _state, Idle);
                    return;
                }

                batch = _incoming;
                _incoming = _draining;
                _draining = batch;
                Volatile.Write(ref _state, Sending);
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
                _transport.Send(_bundled, message.IsReliable, message.IsOrdered, _stream);
            }
            else
            {
                _transport.Send(message, message.IsReliable, message.IsOrdered, _stream);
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

    /// <summary>The marker 254, then the message, each through its fast writer when the serializer takes that path.</summary>
    internal sealed class BundledMessage : ISerializable
    {
        public MessageBase? Message { get; set; }

        public void Serialize(ITypeWriter writer)
        {
            writer.Write(OperationCodeSpace.GameMarker);
            Message!.Serialize(writer);
        }

        void ISerializable.WriteFast(BinaryTypeWriter writer)
        {
            writer.Write(OperationCodeSpace.GameMarker);
            ((ISerializable)Message!).WriteFast(writer);
        }

        public void Deserialize(ITypeReader reader) =>
            throw new NotImplementedException("Should not be used in deserialization process");
    }
}
