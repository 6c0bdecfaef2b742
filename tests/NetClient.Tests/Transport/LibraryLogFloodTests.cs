/*
 * Floods a client socket with datagrams LiteNetLib cannot read and checks that LiteNetLogBridge
 * limits what reaches the log. The bridge passes 20 lines within one second of its clock, counts
 * the rest in Suppressed, and reports that count in one summary line once a second has passed. The
 * library's logger is static, so the test swaps the bridge in and puts the previous logger back in
 * the finally block.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using LiteNetLib;
using Microsoft.Extensions.Time.Testing;
using TestSupport;
using Talvex.ReliableUdpAdapter;

namespace NetClient.Tests.Transport;

// The library's logger is process-wide, so this runs alone: no other socket can attach its own in between.
[CollectionDefinition(nameof(LibraryLogFloodTests), DisableParallelization = true)]
public sealed class LibraryLogFloodCollection;

/// <summary>
/// Joins the collection declared above by name; without it the class would fall into a collection
/// of its own and could run beside others.
/// </summary>
[Collection(nameof(LibraryLogFloodTests))]
public sealed class LibraryLogFloodTests
{
    [Fact]
    public async Task Garbage_datagrams_to_the_client_socket_add_a_second_s_worth_of_lines_and_one_summary()
    {
        using var server = new GameServer();
        var logger = new RecordingLogger();
        var sock = new ReliableUdpSock(logger, GameServerOptions.DefaultConnectionKey, new ReliableUdpSockSettings());
        // The clock moves only when told to, so the whole flood falls within one second however
        // long it takes.
        var time = new FakeTimeProvider();
        var bridge = new LiteNetLogBridge();
        bridge.SetTarget(logger, time);
        var previous = NetDebug.Logger;
        NetDebug.Logger = bridge;
        try
        {
            sock.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
            Assert.True(sock.LocalPort > 0);
            using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var target = new IPEndPoint(IPAddress.Loopback, sock.LocalPort);
            // A first byte no packet kind has: the library refuses each datagram with a line of its own.
            byte[] garbage = [0xFF, 1, 2, 3];
            for (var i = 0; i < 5000; i++) await sender.SendToAsync(garbage, target);

            // UDP may lose datagrams, so the wait asks for over 100 suppressed lines, not the 4980
            // that would remain if all 5000 arrived.
            Assert.True(SpinWait.SpinUntil(() => bridge.Suppressed > 100, TimeSpan.FromSeconds(30)), $"suppressed {bridge.Suppressed}");
            var library = logger.Lines.Where(l => l.StartsWith("LiteNetLib", StringComparison.Ordinal)).ToList();
            Assert.Equal(20, library.Count);
            Assert.All(library, l => Assert.Contains("bad", l, StringComparison.OrdinalIgnoreCase));

            // A second later the next refused datagram brings the count of those left out, once.
            var left = bridge.Suppressed;
            time.Advance(TimeSpan.FromSeconds(1));
            // Sends again on each try, as a single datagram could be lost. The clock stands still
            // meanwhile, so further ones bring no second summary.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                sender.SendTo(garbage, target);
                return logger.Lines.Any(l => l.StartsWith("... ", StringComparison.Ordinal));
            }, TimeSpan.FromSeconds(30)));
            var summary = Assert.Single(logger.Lines, l => l.StartsWith("... ", StringComparison.Ordinal));
            Assert.Matches(@"^\.\.\. \d+ more lines like these left out$", summary);
            // The second word is the count. It can exceed the earlier reading, since datagrams
            // still in flight may have been suppressed after it.
            Assert.True(int.Parse(summary.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) >= left);
        }
        finally
        {
            NetDebug.Logger = previous;
            sock.Close();
        }
    }
}
