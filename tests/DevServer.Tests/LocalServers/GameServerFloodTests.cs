using Talvex.Common.Utils.Logging;
using System.Collections.Concurrent;
using System.Diagnostics;
using DevServer.Game;
using DevServer.Web;
using LiteNetLib;
using Talvex.Messages.Authorization;

namespace DevServer.Tests.LocalServers;

public sealed class GameServerFloodTests
{
    private const int FloodDatagrams = 100_000;

    [Fact]
    public void A_flood_of_garbage_over_one_connection_keeps_memory_and_log_lines_bounded()
    {
        var lines = new ConcurrentQueue<string>();
        using var server = new GameServer(new GameServerOptions { Log = lines.Enqueue });
        var (client, peer) = Connect(server);
        try
        {
            var session = Assert.Single(server.Sessions);
            var before = MemoryAfterCollection();
            var started = Stopwatch.StartNew();
            var random = new Random(13);
            var code = new AuthorizationRequest().OperationCode;
            var datagram = new byte[600];
            for (var i = 0; i < FloodDatagrams; i++)
            {
                random.NextBytes(datagram);
                if (i % 2 == 0)
                {
                    // One framed authorisation request cut off inside its session id.
                    datagram[0] = 1;
                    BitConverter.TryWriteBytes(datagram.AsSpan(1), (ushort)5);
                    datagram[3] = code;
                }

                peer.Send(datagram, DeliveryMethod.Unreliable);
                if (i % 500 == 499)
                {
                    // Keep within what the socket buffers hold, so the flood is received rather than dropped.
                    var waiting = Stopwatch.StartNew();
                    while (server.DatagramsReceived < i - 4000 && waiting.Elapsed < TimeSpan.FromSeconds(2))
                    {
                        Thread.Sleep(1);
                    }
                }
            }

            // Lets the flood drain (a part may be dropped, so this is no wait for all of it), at most 10 s.
            var draining = Stopwatch.StartNew();
            while (server.DatagramsReceived < FloodDatagrams * 0.9 && draining.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }

            var elapsed = started.Elapsed;
            Assert.True(server.DatagramsReceived > FloodDatagrams / 2, $"only {server.DatagramsReceived} datagrams arrived");
            Assert.True(MemoryAfterCollection() - before < 50L * 1024 * 1024, "memory grew by more than 50 MiB");
            Assert.True(session.Datagrams.Count <= new GameServerOptions().RecordedDatagramLimit);

            // At most the per-second allowance plus one summary line per second of flood.
            var allowed = (RateLimitedLog.DefaultLinesPerSecond + 1) * ((int)elapsed.TotalSeconds + 2);
            Assert.InRange(lines.Count, 1, allowed);
            Assert.All(lines, l => Assert.DoesNotContain('\n', l));
            Assert.Contains(lines, l => l.StartsWith($"Game server refused framework message {code} of 5 bytes from ", StringComparison.Ordinal)
                && l.Contains("MalformedDataException", StringComparison.Ordinal));
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void Recording_keeps_only_the_latest_datagrams()
    {
        using var server = new GameServer(new GameServerOptions { RecordedDatagramLimit = 3 });
        var (client, peer) = Connect(server);
        try
        {
            for (byte i = 1; i <= 6; i++)
            {
                peer.Send([0, i], DeliveryMethod.ReliableOrdered);
            }

            var session = Assert.Single(server.Sessions);
            // The count goes up before the datagram is kept, and the ring takes its oldest out after the newest
            // went in: wait for what is kept, not for the count.
            int[] Kept() => [.. session.Datagrams.Select(d => (int)d.Bytes[1])];
            Eventually.Until(() => Kept().SequenceEqual([4, 5, 6]), "the newest three datagrams kept", step: client.PollEvents);

            Assert.Equal(6, server.DatagramsReceived);
            Assert.Equal([4, 5, 6], Kept());
        }
        finally
        {
            client.Stop();
        }
    }

    private static (NetManager Client, NetPeer Peer) Connect(GameServer server)
    {
        var client = new NetManager(new EventBasedNetListener());
        Assert.True(client.Start());
        var peer = client.Connect("127.0.0.1", server.Port, GameServerOptions.DefaultConnectionKey);
        // The server takes the session before the client hears it is accepted; a send before that is dropped.
        Eventually.Until(() => server.Sessions.Count > 0 && peer.ConnectionState == ConnectionState.Connected, "the session on both sides",
            step: client.PollEvents);

        return (client, peer);
    }

    private static long MemoryAfterCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
