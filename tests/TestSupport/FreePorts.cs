using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Ports on 127.0.0.1 for servers a test starts from a configuration file (so the port is chosen before the bind):
/// free when chosen, and drawn below the range the system hands out to outgoing connections and to other tests'
/// port-0 binds, so nothing else takes one between the choice and the server's bind.
/// </summary>
public static class FreePorts
{
    private const int First = 20_000;
    private const int Last = 32_000;
    private static readonly HashSet<int> Given = [];

    public static int Tcp() => Take(port =>
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
    });

    public static int Udp() => Take(port =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
    });

    private static int Take(Action<int> bind)
    {
        lock (Given)
        {
            for (var tries = 0; tries < 1000; tries++)
            {
                var port = Random.Shared.Next(First, Last);
                if (!Given.Add(port)) continue;
                try
                {
                    bind(port);
                    return port;
                }
                catch (SocketException)
                {
                }
            }
        }
        throw new InvalidOperationException($"no free port between {First} and {Last}");
    }
}
