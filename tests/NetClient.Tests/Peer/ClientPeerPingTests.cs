/*
 * Checks the client peer's Ping against local targets that answer late, stay silent or reject, and
 * against blank host names. Each test awaits or starts one Ping on a fresh peer, then judges it by
 * what the caller gets (milliseconds or an exception) and by the traces the peer leaves:
 * disconnect reasons collected through OnDisconnected and lines in the recording logger. The
 * silent case measures its limit on a manual clock, the others run in real time.
 */
using DevServer.Game;
using DevServer.MatchMaker;
using NetClient.Tests.Http;
using Talvex.Common.Udp.Sockets;

namespace NetClient.Tests.Peer;

public sealed class ClientPeerPingTests
{
    private const string Host = LoopbackServers.Host;
    private readonly RecordingLogger _logger = new();

    private static PingTarget Target(PingTargetMode mode, int delayMs = 0) =>
        new(mode, delayMs, GameServerOptions.DefaultConnectionKey);

    [Fact]
    public async Task Ping_measures_how_long_the_target_holds_the_connection()
    {
        using var target = Target(PingTargetMode.Answer, 150);
        using var peer = TestPeers.Create(_logger);
        var reasons = new List<TalvexDisconnectReason>();
        peer.OnDisconnected = i => reasons.Add(i.Reason);

        var ms = await peer.Ping(Host, (ushort)target.Port, 3000);

        // The target holds the connection for 150 ms, so a lower result would mean the hold was
        // not measured; 1500 leaves slack for a busy machine yet stays well under the 3000 ms
        // limit.
        Assert.InRange(ms, 150, 1500);
        Assert.Equal([TalvexDisconnectReason.PeerLeave], reasons);
    }

    [Fact]
    public async Task Ping_to_a_silent_target_is_cancelled_at_its_timeout()
    {
        using var target = Target(PingTargetMode.Silent);
        var clock = new ManualClock();
        using var peer = TestPeers.Create(_logger, null, new Peer.ManualLimitsFactory(new Talvex.Common.Utils.TaskScheduling.TaskSchedulerFactory(_logger), clock));
        var reasons = new List<TalvexDisconnectReason>();
        peer.OnDisconnected = i => reasons.Add(i.Reason);

        var ping = peer.Ping(Host, (ushort)target.Port, 300);
        // Time moves only after the target has seen a request, so the ping is under way; 299 ms
        // then leaves it pending and 1 ms more reaches the limit of 300.
        await Eventually.UntilAsync(() => target.RequestCount > 0);
        clock.Advance(TimeSpan.FromMilliseconds(299));
        // The limit runs on the manual clock; this only holds the window open for a completion it must not have caused.
        await Task.Delay(20);
        Assert.False(ping.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ping);

        Assert.Equal(1, _logger.Count("Ping timeout: " + Host));
        Assert.Equal([TalvexDisconnectReason.PeerLeave], reasons);
        Assert.True(target.RequestCount > 0);
    }

    [Fact]
    public async Task Ping_to_a_rejecting_target_fails_before_its_timeout()
    {
        using var target = Target(PingTargetMode.Reject);
        using var peer = TestPeers.Create(_logger);
        var started = DateTime.UtcNow;

        await Assert.ThrowsAnyAsync<Exception>(() => peer.Ping(Host, (ushort)target.Port, 5000));

        // Ending within 4 s of a 5 s limit shows that the rejection, not the limit, ended the
        // ping.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(4));
        // The "Ping timeout" line is expected for a rejection as well, so it does not prove that
        // the limit ran out.
        Assert.Equal(1, _logger.Count("Ping timeout: " + Host));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public async Task Ping_of_a_blank_host_fails_at_once(string host)
    {
        using var peer = TestPeers.Create(_logger);

        // ThrowsAsync accepts exactly ArgumentException and no derived type, unlike ThrowsAnyAsync
        // above.
        await Assert.ThrowsAsync<ArgumentException>(() => peer.Ping(host, 5055, 1000));
        Assert.Equal(1, _logger.Count("Ping timeout: " + host));
    }
}
