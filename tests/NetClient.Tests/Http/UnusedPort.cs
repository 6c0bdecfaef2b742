using System.Net;
using System.Net.Sockets;

namespace NetClient.Tests;

internal static class UnusedPort
{
    /// <summary>A loopback TCP port that was free a moment ago and has nothing listening on it.</summary>
    public static int Take()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
