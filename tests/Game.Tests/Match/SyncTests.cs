/*
 * Tests how network updates reach the match state: transform samples are buffered and blended by
 * render time, and masked record updates are written to repositories and reported to listeners.
 * InterpolationTests drives the buffer directly through a clock the test sets.
 * UpdatesReceiverTests raises room events and checks records, change maps and log lines.
 * MatchSyncAllocationTests joins receiver, buffer and transform provider in a frame loop and
 * requires it to allocate nothing once warm. Samples must be written before the clock is moved and
 * a read is made, because a read can also discard old samples.
 */
using System.Numerics;
using Code.Match.RoomFlow;
using Code.Match.Sync;
using Engine;
using Plix.Shared.Data.Replication;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.Match;

/// <summary>
/// A clock that moves only when a test sets it. The render-delay method returns Now with nothing
/// subtracted, so the time a test sets is exactly the time the buffer is read at.
/// </summary>
internal sealed class SettableServerTime : IServerTimeManager
{
    public float Now { get; set; }
    public void Initialize(float firstTimeStamp) => Now = firstTimeStamp;
    public float GetServerTimeWithRenderDelay() => Now;
}

public sealed class InterpolationTests
{
    private readonly SettableServerTime _time = new();
    private readonly InterpolationManager _interpolation;

    public InterpolationTests() => _interpolation = new InterpolationManager(_time, new RecordingLogger());

    /// <summary>
    /// Derives all three coordinates from one number, so a swapped or dropped axis shows: x 15 must
    /// come back as (15, 30, -15). Writes only to character 1, the one Read asks for.
    /// </summary>
    private void Write(float stamp, float x, int pitch = 0, int yaw = 0) => _interpolation.WriteCharacterTransform(1, x, 2 * x, -x, pitch, yaw, stamp);

    /// <summary>
    /// Sets the clock before reading, and returns the out values even on failure so that tests can
    /// check they are zero.
    /// </summary>
    private (bool Ok, Vector3 Position, float X, float Y) Read(float renderTime)
    {
        _time.Now = renderTime;
        var ok = _interpolation.TryGetInterpolatedTransform(1, out var position, out var x, out var y);
        return (ok, position, x, y);
    }

    [Fact]
    public void Halfway_between_two_samples_is_the_midpoint_and_only_samples_older_than_the_base_are_dropped()
    {
        // At 1050 the base is the sample at 1000, the newest one not after the render time. The
        // one at 900 is dropped, leaving two. Halfway, x is (10 + 20) / 2 = 15 and yaw is (40 +
        // 80) / 2 = 60.
        Write(900, 0);
        Write(1000, 10, yaw: 40);
        Write(1100, 20, yaw: 80);

        var read = Read(1050);

        Assert.True(read.Ok);
        Assert.Equal(new Vector3(15, 30, -15), read.Position);
        Assert.Equal((0f, 60f), (MathF.Round(read.X, 3), MathF.Round(read.Y, 3)));
        Assert.Equal(2, _interpolation.CountOf(1));
        // A pitch alone blends the same way about x.
        _interpolation.WriteCharacterTransform(2, 0, 0, 0, 10, 0, 1000);
        _interpolation.WriteCharacterTransform(2, 0, 0, 0, 30, 0, 1100);
        // Reads at 1050 still, the time left by the earlier Read, so the pitch is halfway between
        // 10 and 30.
        Assert.True(_interpolation.TryGetInterpolatedTransform(2, out _, out var pitch, out var yaw));
        Assert.Equal((20f, 0f), (MathF.Round(pitch, 3), MathF.Round(yaw, 3)));
    }

    [Theory]
    [InlineData(1100f)]
    [InlineData(1250f)]
    [InlineData(999f)]
    public void At_or_past_the_newest_sample_or_before_the_oldest_the_read_fails_with_zeros(float renderTime)
    {
        // A blend needs a sample on each side. At 1100 nothing newer exists, at 1250 the buffer
        // has run dry, and 999 lies before the first sample; none of these is extrapolated or
        // clamped to the nearest sample.
        Write(1000, 10, 5, 5);
        Write(1100, 20, 5, 5);

        Assert.Equal((false, Vector3.Zero, 0f, 0f), Read(renderTime));
    }

    [Fact]
    public void An_unknown_character_has_no_transform() => Assert.Equal((false, Vector3.Zero, 0f, 0f), Read(1000));

    [Fact]
    public void Yaw_from_350_to_10_blends_through_0_the_short_way()
    {
        Write(1000, 0, yaw: 350);
        Write(1100, 0, yaw: 10);

        // The short way is 20 degrees, so a quarter of it is 5 and 350 becomes 355. A plain
        // numeric blend would give 265 instead.
        var quarter = Read(1025);
        var half = Read(1050);

        Assert.Equal(355, quarter.Y, 1);
        // Halfway lands on the wrap itself, where rounding may give just above 0 or just below
        // 360, so both sides are accepted.
        Assert.True(half.Y < 0.5f || half.Y > 359.5f, $"yaw {half.Y}");
        Assert.Equal(0, half.X, 1);
    }

    [Fact]
    public void Samples_arriving_out_of_order_are_read_in_stamp_order()
    {
        Write(1200, 30);
        Write(1000, 10);
        Write(1100, 20);

        // The earlier time is read first, because the read at 1150 may drop the sample at 1000
        // that this one needs.
        Assert.Equal(new Vector3(15, 30, -15), Read(1050).Position);
        Assert.Equal(new Vector3(25, 50, -25), Read(1150).Position);
    }

    [Fact]
    public void A_buffer_keeps_its_newest_64_samples_and_is_dropped_when_cleared()
    {
        // Stamps run from 1000 to 1990. Keeping 64 of 100 leaves indexes 36 to 99, so the oldest
        // kept stamp is 1360: a read at 1350 fails and one at 1365 succeeds.
        for (var i = 0; i < 100; i++)
            Write(1000 + i * 10, i);

        Assert.Equal(64, _interpolation.CountOf(1));
        Assert.False(Read(1000 + 35 * 10).Ok);
        Assert.True(Read(1000 + 36 * 10 + 5).Ok);
        _interpolation.ClearCharacterTransforms(1);
        Assert.Equal(0, _interpolation.CountOf(1));
    }

    [Fact]
    public void The_movement_record_is_one_object_per_character_with_truncated_angles_and_a_failure_is_logged()
    {
        var log = new CapturingLogSink();
        var provider = new CharacterTransformDataProvider(new FixedRoomInfo(), _interpolation, new EngineLog(log));
        Write(1000, 10, pitch: 10, yaw: 41);
        Write(1100, 20, pitch: 11, yaw: 42);
        // Halfway gives pitch 10.5 and yaw 41.5, which the record holds as 10 and 41. Rounding up
        // would show as 11 or 42.
        _time.Now = 1050;

        Assert.True(provider.TryGetInterpolatedCharacterTransformData(1, out var first));
        Assert.True(provider.TryGetInterpolatedCharacterTransformData(1, out var second));
        // Both reads hand out the same object, so a caller that wants to keep values past the next
        // read must copy them.
        Assert.Same(first, second);
        Assert.Equal((1, 15f, 10, 41), (first!.CharacterIndex, first.Position!.X, first.RotationXEuler, first.RotationYEuler));
        // Nothing was written for character 7. The caller gets false and a null record, so the
        // result has to be checked before the record is used.
        Assert.False(provider.TryGetTransformData(7, out var missing));
        Assert.Null(missing);
        Assert.Equal(["[ITransformProvider] Get transform data for character at index '7' failed! Created zero data."], log.Lines.Select(l => l.Message));
    }
}

/// <summary>
/// Each test gets a fresh instance, hence a fresh room holding live character 3 (the own one) and
/// player 4. Events go in through the room, and results are read from the repositories, the
/// recorded change maps and the logger.
/// </summary>
public sealed class UpdatesReceiverTests
{
    private readonly RoomState _state = new();
    private readonly InterpolationManager _interpolation;
    private readonly FakeObjects _objects;
    private readonly FixedRoomInfo _info = new() { MyPlayerIndex = 0, MyCharacterIndex = 3 };
    private readonly UpdatesReceiver _receiver;
    private readonly List<Dictionary<int, HashSet<ChangeFieldIndexes>>> _characterChanges = [];
    private readonly List<Dictionary<int, HashSet<ChangeFieldIndexes>>> _playerChanges = [];
    private readonly Rig _rig = new();

    public UpdatesReceiverTests()
    {
        _interpolation = new InterpolationManager(new SettableServerTime(), _state.Logger);
        _objects = new FakeObjects(_rig.Loop);
        _receiver = new UpdatesReceiver(_state.Room, _info, new FakeConnectionStatus(), _state.Logger, _interpolation, _objects, _state.Applier);
        // Listeners copy what they keep: the maps are reused by the next event.
        _state.Container.LiveCharactersUpdatedEvent += c => _characterChanges.Add(c.ToDictionary(p => p.Key, p => p.Value.ToHashSet()));
        _state.Api.FireOnPlayersUpdatedValues += c => _playerChanges.Add(c.ToDictionary(p => p.Key, p => p.Value.ToHashSet()));
        // Registers the message handlers, so it has to run before a test raises an event.
        Assert.True(_receiver.Initialize().Result);
        _state.Characters.Add(RoomState.Character(3, 0));
        _state.Players.Add(RoomState.Player(4, "p4"));
    }

    [Fact]
    public void Four_handlers_in_order_and_the_flush_releases_all_four()
    {
        // Only the last four registrations are compared, since the room state may have registered
        // handlers of its own before. For the same reason the flush is checked as a difference
        // from the earlier count.
        Assert.Equal([typeof(UpdateCharactersEvent), typeof(UpdateDeadCharacterEvent), typeof(TransformSyncEvent), typeof(UpdatePlayerEvent)],
            _state.Room.RegisteredTypes.TakeLast(4));
        var before = _state.Room.HandlerCount;
        _receiver.Flush();
        Assert.Equal(before - 4, _state.Room.HandlerCount);
    }

    [Fact]
    public void A_player_update_with_the_controlled_by_bit_writes_both_fields_and_reports_30_and_29()
    {
        // Only the controlled-by bit is named in the mask, yet IsBot is written and reported too:
        // the two fields travel together under that bit.
        _state.Room.Raise(new UpdatePlayerEvent
        {
            Updates = [new PlayerUpdate { PlayerIndex = 4, Mask = PlayerUpdateMask.None | PlayerUpdateMask.IsControlledBy, IsBot = true, IsControlledBy = 0 }],
        });

        var player = _state.Players.Get(4)!;
        Assert.Equal((true, (int?)0), (player.IsBot, player.IsControlledBy));
        // A set has no dependable order, so the fields are sorted and then reversed, giving the 30
        // before the 29.
        Assert.Equal([ChangeFieldIndexes.PlayerIsBot, ChangeFieldIndexes.PlayerIsControlledBy], _playerChanges.Single()[4].Order().Reverse());
    }

    /// <summary>
    /// Covers the ways a mask and a value can combine. An unmarked value is ignored, as with state
    /// 9 in the first case. A marked health with no value changes nothing, while a marked equipment
    /// index with no value is a real change that empties the slot.
    /// </summary>
    public static TheoryData<string, CharacterUpdate, ChangeFieldIndexes[]> CharacterUpdates => new()
    {
        { "none", new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None, State = 9 }, [] },
        { "health marked, absent", new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None | CharacterUpdateMask.CurrentHealth }, [] },
        { "state and health", new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None | CharacterUpdateMask.State | CharacterUpdateMask.CurrentHealth, State = 2, CurrentHealth = 40 },
            [ChangeFieldIndexes.CharacterState, ChangeFieldIndexes.CharacterCurrentHealth] },
        { "equipment emptied", new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None | CharacterUpdateMask.CurrentEquipmentIndex, CurrentEquipmentIndex = null },
            [ChangeFieldIndexes.CharacterCurrentEquipmentIndex] },
    };

    [Theory]
    [MemberData(nameof(CharacterUpdates))]
    public void Masked_character_updates_write_and_report_only_their_marked_fields(string name, CharacterUpdate update, ChangeFieldIndexes[] reported)
    {
        // Starts from a non-null index, so that emptying it is visible and the other cases can
        // prove it was left alone.
        _state.Characters.Get(3)!.CurrentEquipmentIndex = 5;

        _state.Room.Raise(new UpdateCharactersEvent { Updates = [update] });

        // The event reaches listeners once even when no field changed. The character may then be
        // absent from the map or have an empty set; both count as nothing reported.
        var changes = Assert.Single(_characterChanges);
        Assert.Equal(reported, changes.TryGetValue(3, out var set) ? set.Order() : []);
        var record = _state.Characters.Get(3)!;
        // The expected values are chosen by the case name, so renaming a case means changing these
        // lines as well. Otherwise the record keeps its starting state 0 and health 100.
        Assert.Equal(name == "state and health" ? (byte)2 : (byte)0, record.State);
        Assert.Equal(name == "state and health" ? 40f : 100f, record.CurrentHealth);
        Assert.Equal(name == "equipment emptied" ? null : 5, record.CurrentEquipmentIndex);
    }

    [Fact]
    public void An_update_of_a_missing_character_is_logged_and_the_rest_of_the_event_still_applies()
    {
        // The missing character comes first, so state 6 on character 3 proves that the loop went
        // on after the failure.
        _state.Room.Raise(new UpdateCharactersEvent
        {
            Updates =
            [
                new CharacterUpdate { CharacterIndex = 8, Mask = CharacterUpdateMask.None | CharacterUpdateMask.State, State = 1 },
                new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None | CharacterUpdateMask.State, State = 6 },
            ],
        });

        Assert.Equal(["ProcessCharacterUpdates error: character 8 is missing in repository"], _state.Logger.Lines);
        Assert.Equal(6, _state.Characters.Get(3)!.State);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_records_keep_the_changes()
    {
        // The exception must not escape from Raise. It ends as a log line, and the state written
        // to the record is not rolled back.
        _state.Container.LiveCharactersUpdatedEvent += _ => throw new InvalidOperationException("listener broke");

        _state.Room.Raise(new UpdateCharactersEvent { Updates = [new CharacterUpdate { CharacterIndex = 3, Mask = CharacterUpdateMask.None | CharacterUpdateMask.State, State = 7 }] });

        Assert.Equal(["ProcessCharacterUpdates error: listener broke"], _state.Logger.Lines);
        Assert.Equal(7, _state.Characters.Get(3)!.State);
    }

    [Fact]
    public void Every_sample_is_buffered_and_the_own_one_moves_the_own_character_by_its_yaw_not_its_pitch()
    {
        // Character 3 is the own one, so its sample is both buffered and passed on as a move with
        // yaw 120, the pitch of 30 being left out. Character 5 is only buffered.
        _state.Room.Raise(new TransformSyncEvent([
            new TransformData(3) { Position = new Position(1, 2, 3), RotationXEuler = 30, RotationYEuler = 120 },
            new TransformData(5) { Position = new Position(4, 5, 6), RotationXEuler = 10, RotationYEuler = 20 },
        ]) { ServerTime = 1000 });

        Assert.Equal([(1f, 2f, 3f, 120)], _objects.Moves);
        Assert.Equal((1, 1), (_interpolation.CountOf(3), _interpolation.CountOf(5)));
    }

    [Fact]
    public void Dead_inserts_reach_the_repository_and_other_dead_updates_are_ignored()
    {
        // The second update leaves WasInserted false, so no record for index 9 may be created.
        _state.Room.Raise(new UpdateDeadCharacterEvent
        {
            Updates =
            [
                new DeadCharacterUpdate { DeadCharacterIndex = 3, WasInserted = true, KillerCharacterIndex = 5 },
                new DeadCharacterUpdate { DeadCharacterIndex = 9 },
            ],
        });

        Assert.Equal(5, _state.Dead.Get(3)!.KillerCharacterIndex);
        Assert.False(_state.Dead.ContainsIndex(9));
    }
}

/// <summary>
/// Guards the per-frame path against garbage: a change that allocates per character or per sample
/// fails here even if its results are right.
/// </summary>
public sealed class MatchSyncAllocationTests
{
    [Fact]
    public void A_32_character_sync_and_the_32_interpolated_reads_of_a_frame_allocate_nothing()
    {
        var state = new RoomState();
        var time = new SettableServerTime();
        var interpolation = new InterpolationManager(time, state.Logger);
        // Own index 100 lies outside the 32 synced characters, so no sample moves the own
        // character and only buffering and reads are measured.
        var info = new FixedRoomInfo { MyPlayerIndex = 0, MyCharacterIndex = 100 };
        using var rig = new Rig();
        var receiver = new UpdatesReceiver(state.Room, info, new FakeConnectionStatus(), state.Logger, interpolation, new FakeObjects(rig.Loop), state.Applier);
        var provider = new CharacterTransformDataProvider(info, interpolation, new EngineLog());
        // Built once and sent again with a new stamp, so the test's own event does not add to the
        // measured allocations.
        var sync = new TransformSyncEvent([.. Enumerable.Range(0, 32).Select(i => new TransformData(i) { Position = new Position(i, 0, 0), RotationYEuler = i })]);
        var stamp = 1000f;

        // Samples come 50 apart and are read 75 behind the newest. With the newest at 1150 the
        // read is at 1075, halfway between 1050 and 1100. The first two frames sum to 0, because
        // their read times, 975 and 1025, lie before the first sample at 1050.
        float Frame()
        {
            stamp += 50;
            sync.ServerTime = stamp;
            receiver.ProcessTransforms(sync);
            time.Now = stamp - 75;
            var sum = 0f;
            for (var i = 0; i < 32; i++)
                if (provider.TryGetInterpolatedCharacterTransformData(i, out var data))
                    sum += data!.Position!.X;
            return sum;
        }

        // Warms up first, so that buffers, records and other one-time allocations exist before
        // measuring.
        for (var i = 0; i < 5; i++)
            Frame();
        // Each character stands still at x equal to its index, so blending changes nothing and the
        // sum is 0 + 1 + ... + 31 = 496. This also proves that all 32 reads succeeded.
        Assert.Equal(Enumerable.Range(0, 32).Sum(), Frame());

        Assert.Equal(0, SteadyAllocation.Of(() => Frame(), measured: 100));
        // Three samples are enough: the base, the next one and the newest. More would mean that
        // reads no longer drop old samples.
        Assert.All(Enumerable.Range(0, 32), i => Assert.True(interpolation.CountOf(i) <= 3));
    }
}
