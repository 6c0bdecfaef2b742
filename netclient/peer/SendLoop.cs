using Talvex.Contract.Common.Logging;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;
using Talvex.Serialization.Utils.Pooling;

namespace Talvex.Client.Peers;

/// <summary>
/// The dispatcher's sending side. Every send runs on its caller's thread, so a lone send (the game's usual case) costs
/// no thread hop, and sends leave in the order they were made, also across threads. The client's own transport takes
/// sends from any thread (its batcher's turn lasts one serialisation into the datagram); over any other transport the
/// callers take a turn here, as long as one serialisation and one append, never a wait for the network. A message
/// costs no allocation: the stream and the bundling wrapper serve every send.
/// </summary>
internal sealed class SendLoop
{
    private readonly IMessageTransport _transport;
    private readonly ITalvexLogger _logger;

    // Null when the transport takes sends from any thread.
    private readonly SendTurn? _turn;

    // The client's own transport writes the marker itself, so a game send needs no wrapper stored per message.
    private readonly ClientPeer? _peer;
    private readonly BundledMessage _bundled = new();

    // The turn's stream; a transport that takes sends from any thread serialises them itself.
    private readonly PooledMemoryStream? _stream;

    public SendLoop(IMessageTransport transport, ITalvexLogger logger)
    {
        _transport = transport;
        _logger = logger;
        _turn = transport.SendsFromAnyThread ? null : new SendTurn();
        _peer = transport as ClientPeer;
        _stream = _turn is null ? null : new PooledMemoryStream(ArrayPool.Shared, Math.Max(transport.SendBufferSize, 16));
    }

    public void Send(MessageBase message, bool bundled)
    {
        Exception? failure;
        if (_turn is { } turn)
        {
            turn.Enter();
            failure = SendInTurn(message, bundled);
            turn.Exit();
        }
        else
        {
            failure = SendAnyThread(message, bundled);
        }

        if (failure is not null)
        {
            _logger.Error(failure);
        }

        if (message is IReusableMessage reusable)
        {
            // Its bytes are in a datagram (or it failed): its owner may fill it again.
            reusable.OnSent();
        }
    }

    private Exception? SendAnyThread(MessageBase message, bool bundled)
    {
        try
        {
            if (bundled && _peer is { } peer)
            {
                peer.SendGame(message);
            }
            else if (bundled)
            {
                // A wrapper per send: only a transport of another kind that takes any thread gets here.
                _transport.Send(new BundledMessage { Message = message }, message.IsReliable, message.IsOrdered);
            }
            else
            {
                _transport.Send(message, message.IsReliable, message.IsOrdered);
            }

            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    // Catches every failure, so the turn is always given back; the caller logs it outside the turn.
    private Exception? SendInTurn(MessageBase message, bool bundled)
    {
        try
        {
            if (bundled)
            {
                // The marker plus the message through one reused wrapper: nothing is made per send.
                _bundled.Message = message;
                _transport.Send(_bundled, message.IsReliable, message.IsOrdered, _stream!);
                _bundled.Message = null;
            }
            else
            {
                _transport.Send(message, message.IsReliable, message.IsOrdered, _stream!);
            }

            return null;
        }
        catch (Exception ex)
        {
            _bundled.Message = null;
            return ex;
        }
    }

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
