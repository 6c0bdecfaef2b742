/*
 * Drives the client's UDP transport against a development game server on loopback, from connecting
 * and batching to the ways a connection ends. Tests about batching or queues set a send tick of an
 * hour, so nothing leaves until FlushNow. Results are read on both sides: datagrams and state from
 * the server's session, disconnect reports and log lines from the LoopbackClient. Network effects
 * arrive on other threads, so the tests poll for them, and where nothing may happen they wait a
 * short while before checking.
 */
using DevServer.Game;
using NetClient.Tests.Fixtures;
using Talvex.Common.Udp.Sockets;
using Talvex.ReliableUdpAdapter;
using Talvex.Serialization.Messages;

namespace NetClient.Tests.Transport;

public sealed class LoopbackTransportTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has a server, and a list of sessions, of
    /// its own.
    /// </summary>
    private readonly GameServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task Connects_with_the_key_and_hears_the_connected_event()
    {
        await using var client = new LoopbackClient();
        // Before Connect the figures read as zero and do not throw.
        Assert.Equal((0, 0, 0, false), (client.Transport.GetRtt(), client.Transport.GetPing(), client.Transport.Mtu, client.Transport.IsConnected()));
        await client.ConnectAsync(_server.Port);

        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));
        Assert.True(client.Transport.IsConnected());
        Assert.True(session.IsConnected);
        Assert.True(client.Transport.Mtu > 0);
    }

    [Fact]
    public async Task A_wrong_key_is_refused_as_a_lost_connection()
    {
        await using var client = new LoopbackClient(connectionKey: "not-the-key");
        client.Transport.Connect("127.0.0.1", _server.Port);

        // Connect returns before the server has decided, so the refusal shows up only later, as a
        // disconnect report.
        await Eventually.UntilAsync(() => client.Disconnects == 1);
        Assert.Equal(TalvexDisconnectReason.ConnectionLost, client.DisconnectReason);
        Assert.False(client.Transport.IsConnected());
        Assert.Empty(_server.Sessions);
        // The key must not reach the log, even when the connection fails because of it.
        Assert.DoesNotContain(client.Logger.Lines, l => l.Contains("not-the-key"));
    }

    /// <summary>
    /// The two sides hold separate constants. Changing one alone would have the server refuse
    /// clients that use the default, as the wrong key test shows.
    /// </summary>
    [Fact]
    public void Client_and_devserver_share_the_default_connection_key() =>
        Assert.Equal(Code.Configuration.NetworkSettings.DefaultConnectionKey, GameServerOptions.DefaultConnectionKey);

    [Fact]
    public async Task Three_messages_of_one_tick_reach_the_server_as_one_datagram()
    {
        // 3,600,000 ms is one hour, so the tick cannot fire during the test and split the batch.
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        await client.ConnectAsync(_server.Port);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        for (var i = 1; i <= 3; i++)
        {
            client.Transport.Send(new CountEvent { Value = i }, true, false);
        }

        client.Transport.FlushNow();

        await Eventually.UntilAsync(() => session.Datagrams.Count == 1);
        var datagram = session.Datagrams.Single();
        // The first byte is the number of messages. Each then has a two-byte length, low byte
        // first, that counts what follows it: 03 00 covers 2B 01 01, which ends in the value 1.
        Assert.Equal("03 03 00 2B 01 01 03 00 2B 01 02 03 00 2B 01 03", Wire.Hex(datagram.Bytes));
        Assert.True(datagram.IsReliable);
    }

    [Fact]
    public async Task Game_sends_carry_the_marker_and_share_the_datagram_with_a_framework_send_in_call_order()
    {
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        await client.ConnectAsync(_server.Port);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        client.Dispatcher.SendEvent(new CountEvent { Value = 1 });
        client.Dispatcher.SendTalvexEvent(new CountEvent { Value = 2 });
        client.Dispatcher.SendEvent(new CountEvent { Value = 300 });
        client.Transport.FlushNow();

        await Eventually.UntilAsync(() => session.Datagrams.Count == 1);
        // Dispatcher.SendEvent puts FE in front of the message, which raises its length from 3 to
        // 4, while SendTalvexEvent adds nothing. The value 300 is 0x012C and takes two bytes, 2C
        // 01, so that message has length 5.
        Assert.Equal("03 04 00 FE 2B 01 01 03 00 2B 01 02 05 00 FE 2B 02 2C 01", Wire.Hex(session.Datagrams.Single().Bytes));
    }

    [Fact]
    public async Task Reliable_and_unreliable_messages_travel_in_separate_datagrams()
    {
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        await client.ConnectAsync(_server.Port);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        // The unreliable message between the two reliable ones breaks the batch: 1 and 3 are not
        // joined across it, which makes three datagrams of one message each.
        client.Transport.Send(new CountEvent { Value = 1 }, true, false);
        client.Transport.Send(new UnreliableCountEvent { Value = 2 }, false, false);
        client.Transport.Send(new CountEvent { Value = 3 }, true, false);
        client.Transport.FlushNow();

        await Eventually.UntilAsync(() => session.Datagrams.Count == 3);
        // Sorted, because reliable and unreliable datagrams may arrive in either order.
        var received = session.Datagrams.Select(d => $"{Wire.Hex(d.Bytes)} {(d.IsReliable ? "R" : "U")}").Order();
        Assert.Equal(["01 03 00 2B 01 01 R", "01 03 00 2B 01 03 R", "01 03 00 2C 01 02 U"], received);
    }

    [Fact]
    public async Task A_server_close_is_reported_once_as_peer_leave()
    {
        await using var client = new LoopbackClient();
        await client.ConnectAsync(_server.Port);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        session.Close();

        await Eventually.UntilAsync(() => client.Disconnects == 1);
        Assert.Equal(TalvexDisconnectReason.PeerLeave, client.DisconnectReason);
        Assert.False(client.Transport.IsConnected());
        // Holds the window open for a second report from the poll thread.
        await Task.Delay(100);
        Assert.Equal(1, client.Disconnects);
    }

    [Fact]
    public async Task A_main_thread_disconnect_during_the_poll_threads_disconnect_report_completes()
    {
        await using var client = new LoopbackClient();
        await client.ConnectAsync(_server.Port);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));
        using var reporting = new ManualResetEventSlim();
        // Asynchronous continuations keep the rest of the test from running on the polling thread,
        // inside the callback that completes this source.
        var reportDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Transport.OnDisconnectedFromServer = _ =>
        {
            reporting.Set();
            // The report's receiver sends and disconnects too, on the polling thread.
            client.Transport.Send(new CountEvent { Value = 1 }, true, false);
            // Holds the race open: the main thread's disconnect runs while this report is still under way.
            Thread.Sleep(200);
            client.Transport.Disconnect();
            reportDone.TrySetResult();
        };

        session.Close();
        // Waits until the report is under way, so the disconnect below falls within its 200 ms
        // sleep.
        Assert.True(reporting.Wait(TimeSpan.FromSeconds(10)));
        var mainThread = Task.Run(() =>
        {
            client.Transport.Send(new CountEvent { Value = 2 }, true, false);
            client.Transport.Disconnect();
        });

        // If the two disconnects block each other, the time limit turns that into a failed test
        // instead of a hang.
        await Task.WhenAll(mainThread, reportDone.Task).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(client.Transport.IsConnected());
    }

    [Fact]
    public async Task A_local_disconnect_reports_nothing_and_drops_queued_and_received_datagrams()
    {
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        // Without pumping, the received message stays in the queue, where it can be counted and
        // then seen to be dropped.
        await client.ConnectAsync(_server.Port, pump: false);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        session.SendGame(new CountEvent { Value = 1 });
        await Eventually.UntilAsync(() => client.Transport.GetMessagesCountInQueue() == 1);
        // With the long tick this stays in the send queue, so both queues hold one datagram when
        // Disconnect is called.
        client.Transport.Send(new CountEvent { Value = 2 }, true, false);

        client.Transport.Disconnect();

        Assert.Equal(0, client.Transport.GetMessagesCountInQueue());
        Assert.Equal(0, client.Transport.GetSendQueueLength());
        Assert.False(client.Transport.IsConnected());
        // Holds the window open for a report or a datagram the own disconnect must not cause.
        await Task.Delay(200);
        Assert.Equal(0, client.Disconnects);
        Assert.Empty(session.Datagrams);
    }

    /// <summary>
    /// A send already on its way when the connection ends (the match's upload, a heartbeat) meets no connection:
    /// it is dropped like the rest of the queue, not reported as a send before connecting.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_datagram_flushed_after_the_connection_ended_is_dropped_without_an_error(bool serverDropsUs)
    {
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        await client.ConnectAsync(_server.Port, pump: false);
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));

        // A close by the server has to travel here first, so that case waits for the report. The
        // client's own disconnect takes effect at once and reports nothing, so there is nothing to
        // wait for.
        if (serverDropsUs)
        {
            session.Close();
            await Eventually.UntilAsync(() => client.Disconnects == 1);
        }
        else
        {
            client.Transport.Disconnect();
        }

        client.Transport.Send(new CountEvent { Value = 1 }, true, false);
        client.Transport.FlushNow();

        // An empty log is the point: a flush with no connection yet logs a line, as the next test
        // shows, but one after the end must not.
        Assert.Empty(client.Logger.Lines);
        Assert.Equal(0, client.Transport.GetSendQueueLength());
        // Holds the window open for a datagram that must not arrive.
        await Task.Delay(100);
        Assert.Empty(session.Datagrams);
    }

    [Fact]
    public async Task A_datagram_flushed_before_the_connection_exists_is_still_reported_by_the_socket()
    {
        // A port that takes the connect request and never answers it.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        await using var client = new LoopbackClient(sendTickMs: 3_600_000);
        // Connect only starts the handshake, and as the port never answers, the send and flush
        // below run while there is no connection.
        client.Transport.Connect("127.0.0.1", ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port);

        client.Transport.Send(new CountEvent { Value = 1 }, true, false);
        client.Transport.FlushNow();

        // Exactly one line for the one flushed datagram.
        Assert.Equal(["Server peer is null"], client.Logger.Lines);
    }
}
