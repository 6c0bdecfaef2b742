using Talvex.Client.Peers;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization;

namespace Bench;

/// <summary>
/// The client's own send path with no connection: a dispatcher over the real transport (its sender and batcher, the
/// marker written before each game message). A flush puts every waiting datagram through the real flush, whose unconnected socket
/// side drops it, so nothing but the network is left out.
/// </summary>
internal sealed class RealSendPath : IDisposable
{
    // As the client's own configuration.
    public const int MaxPacketSize = 300;

    private readonly ClientPeer _transport;

    public RealSendPath()
    {
        var logger = new SilentLogger();
        _transport = new ClientPeer(logger, new TaskSchedulerFactory(logger), MaxPacketSize, 20, Code.Configuration.NetworkTunables.Default.PacketBufferBytes,
            new ReliableUdpSockFactory("bench", new ReliableUdpSockSettings()));
        Dispatcher = new MessageDispatcher(logger, new BinarySerializer(), _transport);
    }

    public MessageDispatcher Dispatcher { get; }

    /// <summary>The transport as the dispatcher sees it.</summary>
    public IMessageTransport Transport => _transport;

    /// <summary>The transport itself, whose game send writes the marker before the message.</summary>
    public ClientPeer Peer => _transport;

    public void Flush() => _transport.FlushNow();

    public void Dispose() => _transport.Dispose();
}
