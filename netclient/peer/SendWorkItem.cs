using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace Talvex.Client.Peers;

/// <summary>
/// One send handed to the thread pool. Items are pooled so a send allocates nothing; every send
/// is its own work item, so two sends may reach the batch queue in either order.
/// </summary>
internal sealed class SendWorkItem : IThreadPoolWorkItem, ISerializable
{
    private const int MaxPooled = 256;

    private static readonly object PoolGate = new();
    private static readonly Stack<SendWorkItem> Pool = new();

    private IMessageTransport? _transport;
    private ITalvexLogger? _logger;
    private MessageBase? _message;
    private bool _bundled;

    public static void Queue(IMessageTransport transport, ITalvexLogger logger, MessageBase message, bool bundled)
    {
        SendWorkItem? item = null;
        lock (PoolGate)
        {
            Pool.TryPop(out item);
        }

        item ??= new SendWorkItem();
        item._transport = transport;
        item._logger = logger;
        item._message = message;
        item._bundled = bundled;
        ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
    }

    public void Execute()
    {
        var transport = _transport!;
        var logger = _logger!;
        var message = _message!;
        try
        {
            // The item serialises as the marker plus the message, so no wrapper is made per send.
            transport.Send(_bundled ? this : message, message.IsReliable, message.IsOrdered);
        }
        catch (Exception ex)
        {
            logger.Error(ex);
        }
        finally
        {
            _transport = null;
            _logger = null;
            _message = null;
            lock (PoolGate)
            {
                if (Pool.Count < MaxPooled)
                {
                    Pool.Push(this);
                }
            }
        }
    }

    void ISerializable.Serialize(ITypeWriter writer)
    {
        writer.Write(OperationCodeSpace.GameMarker);
        _message!.Serialize(writer);
    }

    void ISerializable.Deserialize(ITypeReader reader) =>
        throw new NotImplementedException("Should not be used in deserialization process");
}
