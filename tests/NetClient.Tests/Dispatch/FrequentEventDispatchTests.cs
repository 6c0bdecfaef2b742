/*
 * Drives a MessageDispatcher with hand-built datagrams of seven kinds of room event and checks two
 * sides of reusing event instances: repeated dispatch allocates nothing, and a smaller second
 * datagram shows no remains of the first. The constructor registers a lasting handler per event
 * type, and each handler reports to Note, which adds to _sum and, while _record is set, stores a
 * line in _seen. Datagram packs the Busy or Quiet messages into bytes, and Dispatch hands them to
 * the dispatcher as a rented packet.
 */
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;
using Talvex.Client.Peers;
using Talvex.Serialization;
using Talvex.Serialization.Messages.Udp;

namespace NetClient.Tests.Dispatch;

/// <summary>The room's frequent events decode into one instance each, again and again, as a new one would read.</summary>
public sealed class FrequentEventDispatchTests
{
    private readonly MessageDispatcher _dispatcher = new(new RecordingLogger(), new BinarySerializer(), new NoTransport());
    private readonly ReceivedPacketPool _pool = new();
    private readonly List<string> _seen = [];
    private bool _record = true;
    private long _sum;

    public FrequentEventDispatchTests()
    {
        // With callOnce false the handler stays registered for later datagrams. It must read the
        // event at once and keep no reference to it, since the next message of this type refills
        // the same instance.
        _dispatcher.RegisterOperationHandler<TransformSyncEvent>(e =>
        {
            // These loops belong to the measured path, so a collection whose enumerator gets boxed
            // would fail the allocation test.
            foreach (var t in e.Transforms)
                Note(t.CharacterIndex, _record ? $"sample {t.CharacterIndex} {t.PlatformIndex} {t.Position?.X} {t.RotationYEuler}" : null);
        }, callOnce: false);
        _dispatcher.RegisterOperationHandler<UpdateCharactersEvent>(e =>
        {
            foreach (var u in e.Updates)
                Note(u.State, _record ? $"character {u.CharacterIndex} {u.Mask} {u.State} {u.CurrentHealth} {u.MaxHealth}" : null);
        }, callOnce: false);
        _dispatcher.RegisterOperationHandler<UpdatePlayerEvent>(e =>
        {
            foreach (var u in e.Updates)
                Note(u.PlayerIndex, _record ? $"player {u.PlayerIndex} {u.Mask} {u.Nickname} {u.IsControlledBy}" : null);
        }, callOnce: false);
        _dispatcher.RegisterOperationHandler<GameTimerEvent>(e => Note(e.TimerValue, _record ? $"timer {e.TimerValue}" : null), callOnce: false);
        _dispatcher.RegisterOperationHandler<CountDownEvent>(e => Note(e.CountDownTimer, _record ? $"count {e.CountDownTimer}" : null), callOnce: false);
        _dispatcher.RegisterOperationHandler<NextColorEvent>(e => Note(e.ColorChangeInMs, _record ? $"next {e.NextColor} {e.ColorChangeInMs}" : null), callOnce: false);
        _dispatcher.RegisterOperationHandler<PlatformColorEvent>(e =>
        {
            foreach (var (platform, color) in e.Platforms!)
                Note(platform, _record ? $"platform {platform} {color}" : null);
        }, callOnce: false);
    }

    [Fact]
    public void A_datagram_of_frequent_events_dispatches_without_allocating()
    {
        // A player's insert carries its name, a text of its own; the steady traffic is masked changes.
        var datagram = Datagram(Busy(insertPlayer: false));
        // Two rounds warm up before the measurement. The first lets the reused events, their lists
        // and the packet pool reach full size; the second runs the handlers once with recording
        // off.
        Dispatch(datagram);
        _record = false;
        Dispatch(datagram);

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it. It also means that the dispatch has to happen on this thread for the result to
        // count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Dispatch(datagram);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A sum of zero would mean that no handler ran, and then the lack of allocations would
        // prove nothing.
        Assert.True(_sum > 0);
    }

    [Fact]
    public void A_refilled_event_reads_what_a_new_one_would_fewer_records_and_absent_fields_included()
    {
        // Fills the reused instances with longer lists and more fields; its lines are then cleared
        // so that only the second datagram is compared.
        Dispatch(Datagram(Busy(insertPlayer: true)));
        _seen.Clear();

        Dispatch(Datagram(Quiet()));

        // A gap marks a nullable field that the quiet datagram leaves out. Sample 7 has no
        // platform index although the busy one's first sample had 2, and character 1 shows a blank
        // and 0 where 80 and 100 stood. Player 2 has lost "Ann" and controller 4, and platform 1
        // is gone.
        Assert.Equal(
        [
            "sample 7  -2 5",
            "character 1 State 3  0",
            "player 2 None  ",
            "timer 9",
            "count 0",
            "next Green 800",
            "platform 4 Red",
        ], _seen);
    }

    // The text is made only while recording, so the measured dispatches build none.
    private void Note(long value, string? text)
    {
        _sum += value;
        if (text is not null)
            _seen.Add(text);
    }

    /// <summary>
    /// Nothing is returned to the pool here; the dispatcher takes over the packet. The allocation
    /// test can pass only if packets come back for the next Rent.
    /// </summary>
    private void Dispatch(byte[] datagram) => _dispatcher.ClientOnPackageReceived(_pool.Rent(datagram, 0, datagram.Length, default));

    // Every field present, lists longer than the quiet datagram's.
    private static MessageBase[] Busy(bool insertPlayer) =>
    [
        new TransformSyncEvent([
            new TransformData(3) { PlatformIndex = 2, Position = new Position(1.5f, 2, 3), RotationYEuler = 90 },
            new TransformData(4) { Position = new Position(-7, 0, 1), RotationYEuler = 180 },
        ]),
        new UpdateCharactersEvent
        {
            Updates =
            [
                new CharacterUpdate { CharacterIndex = 1, WasInserted = true, State = 2, CurrentHealth = 80, MaxHealth = 100, PlayerIndex = 1, CharacterId = 5 },
                new CharacterUpdate { CharacterIndex = 2, Mask = CharacterUpdateMask.CurrentHealth, CurrentHealth = 10 },
            ],
        },
        new UpdatePlayerEvent
        {
            Updates = [insertPlayer
                ? new PlayerUpdate { PlayerIndex = 2, WasInserted = true, Nickname = "Ann", IsControlledBy = 4 }
                : new PlayerUpdate { PlayerIndex = 2, Mask = PlayerUpdateMask.IsControlledBy, IsControlledBy = 4 }],
        },
        new GameTimerEvent { TimerValue = 30 },
        new CountDownEvent { CountDownTimer = 3 },
        new NextColorEvent { NextColor = TrafficLightColor.Red, ColorChangeInMs = 1500 },
        new PlatformColorEvent { Platforms = new() { [1] = TrafficLightColor.Green, [4] = TrafficLightColor.Green } },
    ];

    // One record each, masks that leave fields out, one platform.
    private static MessageBase[] Quiet() =>
    [
        new TransformSyncEvent([new TransformData(7) { Position = new Position(-2, 0, 0), RotationYEuler = 5 }]),
        new UpdateCharactersEvent { Updates = [new CharacterUpdate { CharacterIndex = 1, Mask = CharacterUpdateMask.State, State = 3 }] },
        new UpdatePlayerEvent { Updates = [new PlayerUpdate { PlayerIndex = 2 }] },
        new GameTimerEvent { TimerValue = 9 },
        new CountDownEvent { CountDownTimer = 0 },
        new NextColorEvent { NextColor = TrafficLightColor.Green, ColorChangeInMs = 800 },
        new PlatformColorEvent { Platforms = new() { [4] = TrafficLightColor.Red } },
    ];

    private static byte[] Datagram(MessageBase[] messages)
    {
        var serializer = new BinarySerializer();
        // A fixed size that is not grown, so all entries of one message set have to fit into 1024
        // bytes.
        var datagram = new byte[1024];
        var length = 0;
        foreach (var message in messages)
        {
            // An entry is one marker byte followed by the serialized message.
            byte[] entry = [OperationCodeSpace.GameMarker, .. serializer.Serialize(message)];
            // A length of zero marks the first entry, which Start writes; Append then continues at
            // the length returned so far. The class name is written in full because this method,
            // also called Datagram, hides the short name.
            length = length == 0 ? Talvex.Serialization.Messages.Udp.Datagram.Start(datagram, entry) : Talvex.Serialization.Messages.Udp.Datagram.Append(datagram, length, entry);
        }

        // Only the written part is passed on, so the unused rest of the buffer is not read as
        // further entries.
        return datagram[..length];
    }

    /// <summary>
    /// Satisfies the dispatcher's constructor. The tests push packets in directly, so sending
    /// reports 0 and there is no packet to pop.
    /// </summary>
    private sealed class NoTransport : IMessageTransport
    {
        public int Send(ISerializable message, bool isReliable, bool isOrdered) => 0;

        public IPacketInfo? PopNextPacket() => null;
    }
}
