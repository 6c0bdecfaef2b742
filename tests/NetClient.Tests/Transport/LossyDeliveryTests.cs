/*
 * Sends numbered messages both ways between a client and a game server through a relay set to lose
 * a tenth of the traffic, and checks that the reliable modes hide the loss. The client connects to
 * the relay's port, so its connection to the server runs through the relay. Values tell the
 * streams apart: unordered client messages and server messages carry 1 to 300, ordered client
 * messages 10,001 to 10,300. Drain pulls what the client sent out of the server session, while a
 * dispatcher handler collects what the server sent.
 */
using DevServer.Game;
using LiteNetLib;
using DevServer.Relay;
using NetClient.Tests.Fixtures;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Transport;

public sealed class LossyDeliveryTests : IAsyncLifetime
{
    private const int Rounds = 60;
    private const int PerRound = 5;

    private readonly GameServer _server = new();
    private LossyUdpRelay _relay = null!;
    private readonly LoopbackClient _client = new();

    public async Task InitializeAsync()
    {
        // The varying delay can let a later datagram overtake an earlier one, so ordering is put
        // to the test as well as loss.
        _relay = new LossyUdpRelay(_server.EndPoint, TimeProvider.System, lossRate: 0.10, minDelayMs: 0, maxDelayMs: 15, seed: 7);
        await _client.ConnectAsync(_relay.Port);
    }

    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        _relay.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task At_ten_percent_loss_every_reliable_message_arrives_once_and_ordered_ones_in_order()
    {
        var session = await _server.WaitForSessionAsync(TimeSpan.FromSeconds(10));
        var fromServer = new List<int>();
        // The list is locked wherever it is used, because the handler may run on another thread
        // than the test.
        _client.Dispatcher.RegisterOperationHandler<CountEvent>(m => { lock (fromServer) fromServer.Add(m.Value); }, callOnce: false);

        var value = 0;
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < PerRound; i++)
            {
                value++;
                _client.Transport.Send(new CountEvent { Value = value }, isReliable: true, isOrdered: false);
                _client.Transport.Send(new CountEvent { Value = 10_000 + value }, isReliable: true, isOrdered: true);
                session.SendGame(new CountEvent { Value = value });
            }

            // Paces the flood in rounds, so the relay's loss is spread and the send queues stay small.
            await Task.Delay(10);
        }

        var total = Rounds * PerRound;
        var unordered = new List<int>();
        var ordered = new List<int>();
        await Eventually.UntilAsync(
            () =>
            {
                Drain(session, unordered, ordered);
                lock (fromServer)
                {
                    // Uses >= because a duplicate would push a count past 300, and an exact match
                    // could then wait until the timeout.
                    return unordered.Count >= total && ordered.Count >= total && fromServer.Count >= total;
                }
            },
            $"all {total} messages each way through the lossy relay",
            TimeSpan.FromSeconds(60));
        // Holds the window open for duplicates, which must not arrive.
        await Task.Delay(300);
        Drain(session, unordered, ordered);

        // Without a dropped datagram the checks below would say nothing about loss.
        Assert.True(_relay.Dropped > 0, "the relay dropped nothing");
        // Sorting first means this finds gaps and duplicates but ignores order; the ordered list
        // below is compared as it arrived.
        Assert.Equal(Enumerable.Range(1, total), unordered.Order());
        Assert.Equal(Enumerable.Range(10_001, total), ordered);
        lock (fromServer)
        {
            Assert.Equal(Enumerable.Range(1, total), fromServer.Order());
        }
    }

    private static void Drain(ServerSession session, List<int> unordered, List<int> ordered)
    {
        var serializer = new BinarySerializer();
        while (session.TryTakeDatagram(out var datagram))
        {
            // One datagram may carry several messages, and its delivery method decides the list
            // for them all.
            var reader = Datagram.Read(datagram.Bytes);
            while (reader.MoveNext())
            {
                var entry = reader.Current;
                var message = serializer.DeserializeAs<CountEvent>(datagram.Bytes, entry.SliceOffset, entry.SliceLength);
                (datagram.Method == DeliveryMethod.ReliableOrdered ? ordered : unordered).Add(message.Value);
            }
        }
    }
}
