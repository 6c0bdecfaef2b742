/*
 * Checks when EngineClientPeer lets work through to its framework peer, here a FakeClientPeer that
 * counts calls. Message passes are limited by time, so the tests either run engine frames or call
 * PumpMessages with a clock they move by hand. Sending is limited by the last status given to the
 * ConnectionStatusProvider.
 */
using Code.Network;
using Engine;
using NetClient.Tests.Http;
using NetClient.Tests.Peer;
using Talvex.Client.Peers;

namespace NetClient.Tests.Room;

public sealed class MessagePumpTests : IDisposable
{
    private readonly EngineLoop _loop = new(new EngineOptions { FixedDeltaTime = 0.02f });
    private readonly RecordingLogger _logger = new();
    private readonly FakeClientPeer _peer = new();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// A null clock leaves the peer to its own time source, which the frame-driven test wants.
    /// </summary>
    private EngineClientPeer MakeRoomPeer(Func<float>? clock = null, ConnectionStatusProvider? status = null)
    {
        var roomPeer = _loop.CreateObject("room").AddComponent<EngineClientPeer>();
        roomPeer.Clock = clock;
        roomPeer.Attach(_logger, _peer, null, new EngineClientPeerConfig(Code.Configuration.NetworkTunables.Default), status ?? new ConnectionStatusProvider(_logger),
            new CurrentSessionIdProvider(), new RouteProvider(), TestPeers.RequestSender(_logger));
        return roomPeer;
    }

    /// <summary>
    /// The receive interval is 1/30 s, about 33 ms: one 20 ms step is too short and two make 40 ms,
    /// so ten steps give five passes.
    /// </summary>
    [Fact]
    public void Physics_steps_of_20ms_process_messages_on_every_second_step()
    {
        MakeRoomPeer();

        for (var frame = 0; frame < 10; frame++)
        {
            _loop.Frame(0.02f);
        }

        Assert.Equal(5, _peer.ProcessCount);
    }

    /// <summary>
    /// The comparison is strict: exactly 1/30 s since the last pass is not enough, one millisecond
    /// more is.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, false)]
    [InlineData(1f / 30f + 0.001f, true)]
    [InlineData(0.02f, false)]
    public void A_pass_needs_more_than_one_receive_interval_since_the_last(float elapsed, bool processes)
    {
        var now = 0f;
        var roomPeer = MakeRoomPeer(() => now);

        now += elapsed;
        roomPeer.PumpMessages();

        Assert.Equal(processes ? 1 : 0, _peer.ProcessCount);
    }

    [Fact]
    public void A_failing_pass_is_logged_and_the_next_pass_runs()
    {
        var now = 0f;
        var roomPeer = MakeRoomPeer(() => now);
        _peer.ProcessFailure = new InvalidOperationException("boom");

        now = 1f;
        roomPeer.PumpMessages();
        _peer.ProcessFailure = null;
        // Moved a full second on, so the time limit cannot be what holds back the second pass.
        now = 2f;
        roomPeer.PumpMessages();

        Assert.Equal(2, _peer.ProcessCount);
        Assert.Equal(1, _logger.Count("Process messages error: System.InvalidOperationException: boom"));
    }

    [Theory]
    [InlineData(TalvexClientStatus.InRoom, 1)]
    [InlineData(TalvexClientStatus.JoiningRoom, 0)]
    [InlineData(TalvexClientStatus.Disconnected, 0)]
    public void Events_go_out_only_while_the_last_reported_status_is_in_room(TalvexClientStatus last, int sent)
    {
        var status = new ConnectionStatusProvider(_logger);
        // The fake peer's own Status stays Offline throughout, so the InRoom case shows that the
        // provider decides, not the peer.
        status.OnStatusChanged(TalvexClientStatus.Offline, last);
        var roomPeer = MakeRoomPeer(status: status);

        roomPeer.SendEvent(new ProbeEvent());

        Assert.Equal(sent, _peer.SentEvents);
        // Each event is either sent or logged as an error, so the two counts add up to one.
        Assert.Equal(1 - sent, _logger.Count("SendEvent error: Wrong connection status"));
    }

    private sealed class ProbeEvent() : Talvex.Serialization.Messages.Udp.EventBase(202);
}
