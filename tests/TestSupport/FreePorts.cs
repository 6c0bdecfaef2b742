using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Ports on 127.0.0.1 for servers a test starts from a configuration file (so the port is chosen before the bind):
/// free when chosen, drawn below the range the system hands out to outgoing connections and to other tests' port-0
/// binds, and reserved machine-wide for the life of the test process, so neither another connection nor another test
/// host choosing at the same time takes one between the choice and the server's bind.
/// </summary>
public static class FreePorts
{
    public const int First = 20_000;
    public const int Last = 32_000;

    /// <summary>Where every test process of this user keeps its reservations.</summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), $"party-test-ports-{Environment.UserName}");

    private static readonly PortReservations Reservations = new(Folder, First, Last);

    public static int Tcp() => Reservations.Take(port =>
    {
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
    });

    public static int Udp() => Reservations.Take(port =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
    });
}
