/*
 * Checks how CharacterObjectsManager creates characters, reports the own character's transform for
 * upload each frame, and carries out position corrections with MoveMe. The manager runs as a
 * component in a test loop, and its dependencies are fakes from this class, bound by Services.
 * Tests set the fakes' values or advance the fake clock, step the host, then read the recorded
 * upload calls and the character's transform. Time for the forced upload comes from the fake clock
 * alone, so stepping frames doesn't use it up.
 */
using System.Numerics;
using Code.App.Services;
using Code.Logging;
using Code.Match.GameFlow;
using Code.Match.Modes;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Microsoft.Extensions.Time.Testing;
using Plix.Shared.Data.Entity.Games;
using Talvex.Serialization.Messages.Udp;

namespace Game.Tests.Match;

public sealed class CharacterObjectsTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly Upload _upload = new();
    private readonly Platforms _platforms = new();
    private readonly StatsStub _stats = new();
    private readonly Factory _factory;
    private readonly CharacterObjectsManager _objects;

    public CharacterObjectsTests()
    {
        _factory = new Factory(_rig.Loop);
        // Comes before the component is added, so that the bindings exist when the manager's
        // dependencies are resolved.
        _rig.Loop.Injection.Install(new Services(this));
        _objects = _rig.Loop.CreateObject("objects").AddComponent<CharacterObjectsManager>();
        _objects.CharacterTemplates = [new(1, new Template("Knight", _ => { })), new(2, new Template("Ninja", _ => { }))];
        var floor = _rig.Loop.CreateObject("floor");
        // With a height of 1 and its centre at -0.5, the floor's top lies at y = 0. It reaches
        // from -10 to 10 in x and z, which the landing tests rely on.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Characters_are_built_from_the_template_of_their_id_placed_and_turned_and_a_missing_id_is_logged()
    {
        // The arguments are x, y, z, yaw in degrees and template id, so the final 2 selects
        // "Ninja". Factory hands on the template's name, which makes the choice visible in the
        // object's name.
        var other = _objects.InstantiateOther(1, 2, 3, 270, 2)!;

        Assert.Equal("Ninja", other.GameObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), other.GameObject.Transform.Position);
        Assert.Equal(270, other.GameObject.Transform.EulerAngles.Y, 3);
        Assert.Null(_objects.InstantiateMe(0, 0, 0, 0, 7));
        Assert.Contains("[CharacterObjectsManager] Character template with id 7 not found!", _rig.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Each_frame_feeds_the_own_position_pitch_of_the_camera_target_yaw_and_the_traffic_light_tile()
    {
        var me = _objects.InstantiateMe(4, 0, -2, 135, 1)!;
        // Index 3 is the one that the Platforms fake answers for; with another index the tile
        // would stay null.
        me.Initialize(3, CharacterOwnerType.Me);
        // 20.7 tells cutting off from rounding: the upload must carry pitch 20, not 21.
        me.CameraTarget.LocalEulerAngles = new Vector3(20.7f, 0, 0);
        _rig.Host.Step();
        _stats.CurrentGameType = GameType.TrafficLight;
        _platforms.Tile = 4;
        _rig.Host.Step();

        // Each step adds one call, so the second to last comes from before the game type and tile
        // were set and the last from after.
        Assert.Equal((3, 4f, 0f, -2f, 20, 135, (byte?)null, false), _upload.Calls[^2]);
        Assert.Equal((byte?)4, _upload.Calls[^1].Platform);
    }

    /// <summary>
    /// The floor's top is at 0. From 1.5 it is within two units, so the character lands on it; from
    /// 2.5 it is too far below and the requested height is kept.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(2.5f, 2.5f)]
    public void Move_me_lands_on_a_floor_within_two_units_below_and_forces_the_upload_until_strictly_past_3000_ms(float height, float landed)
    {
        var me = _objects.InstantiateMe(0, 0, 0, 0, 1)!;
        me.Initialize(3, CharacterOwnerType.Me);

        _objects.MoveMe(2, height, 1, 200);

        Assert.Equal(new Vector3(2, landed, 1), me.GameObject.Transform.Position);
        Assert.Equal(200, me.GameObject.Transform.EulerAngles.Y, 3);
        _rig.Host.Step();
        Assert.True(_upload.Calls[^1].Force);
        // Exactly 3000 ms still counts as inside the forced period.
        _clock.Advance(TimeSpan.FromMilliseconds(3000));
        _rig.Host.Step();
        Assert.True(_objects.ForcingSync);
        // At 3001 ms the frame still uploads with force and only then ends the period, so
        // ForcingSync is already false while the last call was forced. The next frame is the first
        // without force.
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        _rig.Host.Step();
        Assert.True(_upload.Calls[^1].Force);
        Assert.False(_objects.ForcingSync);
        _rig.Host.Step();
        Assert.False(_upload.Calls[^1].Force);
    }

    /// <summary>A spawn correction that overtook its switch of arena comes before that arena's floor: it lands once the floor is there.</summary>
    [Theory]
    [InlineData(2900, true)]
    [InlineData(3100, false)]
    public void A_move_me_over_no_floor_lands_when_a_floor_appears_below_it_within_the_forced_period(int appearsAfterMs, bool lands)
    {
        var me = _objects.InstantiateMe(0, 0, 0, 0, 1)!;
        me.Initialize(3, CharacterOwnerType.Me);
        // x = 50 is far outside the first floor, which ends at 10, so there is nothing to land on
        // yet.
        _objects.MoveMe(50, 1, 0, 90);
        _rig.Host.Step();
        // Puts the character somewhere else, as if it had dropped meanwhile. Landing at (50, 0, 0)
        // then proves that the requested point is used and not the current position.
        me.GameObject.Transform.Position = new Vector3(51, -3, 0);

        _clock.Advance(TimeSpan.FromMilliseconds(appearsAfterMs));
        var arena = _rig.Loop.CreateObject("next arena");
        // The new floor spans x from 40 to 60 with its top at 0, one unit below the requested
        // point and so within landing reach.
        arena.Transform.Position = new Vector3(50, -0.5f, 0);
        arena.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        _rig.Host.Step();
        _rig.Host.Step();

        Assert.Equal(lands ? new Vector3(50, 0, 0) : new Vector3(51, -3, 0), me.GameObject.Transform.Position);
    }

    [Fact]
    public void A_new_move_restarts_the_forced_period_and_without_an_own_character_move_me_does_nothing()
    {
        // There is no own character yet, so the call must neither throw nor start a forced period.
        _objects.MoveMe(0, 1, 0, 0);
        Assert.False(_objects.ForcingSync);

        _objects.InstantiateMe(0, 0, 0, 0, 1)!.Initialize(3, CharacterOwnerType.Me);
        _objects.MoveMe(0, 1, 0, 0);
        _clock.Advance(TimeSpan.FromMilliseconds(2000));
        _objects.MoveMe(0, 1, 0, 0);
        // Now 4000 ms have passed since the first move but only 2000 since the second. The period
        // is still running only because the second move restarted it.
        _clock.Advance(TimeSpan.FromMilliseconds(2000));
        _rig.Host.Step();
        Assert.True(_objects.ForcingSync);
    }

    /// <summary>
    /// Binds the test's own fake instances, so a tile, game type or time changed in a test is what
    /// the manager sees in the next frame.
    /// </summary>
    private sealed class Services(CharacterObjectsTests t) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            bindings.Instance<IHierarchyNavigator>(new Navigator());
            bindings.Instance<ICharacterUpdateManager>(t._upload);
            bindings.Instance<ICharacterOnPlatformProvider>(t._platforms);
            bindings.Instance<ICharacterFactory>(t._factory);
            bindings.Instance<IGameStatsProvider>(t._stats);
            bindings.Instance<TimeProvider>(t._clock);
        }
    }

    /// <summary>
    /// Uses only the template's name; the callback given to the template is not run here.
    /// </summary>
    private sealed class Factory(EngineLoop loop) : ICharacterFactory
    {
        public ICharacter Create(Template template) => new FakeCharacter(loop, template.Name);
    }

    private sealed class Navigator : IHierarchyNavigator
    {
        public Transform? GetCharactersParent() => null;
        public Transform? GetLootParent() => null;
        public Transform? GetActiveExplosivesParent() => null;
        /// <summary>
        /// Throws instead of returning null, so a call that these tests don't expect fails loudly.
        /// </summary>
        public Transform GetNetworkPeersParent() => throw new NotSupportedException();
    }

    private sealed class Platforms : ICharacterOnPlatformProvider
    {
        public byte? Tile { get; set; }
        /// <summary>
        /// Handlers are accepted and dropped, so subscribing works but neither event is ever
        /// raised.
        /// </summary>
        public event Action<int, byte>? CharacterStepOnPlatformEvent { add { } remove { } }
        public event Action<int>? CharacterStepOffPlatformEvent { add { } remove { } }
        public void CharacterStepOnPlatform(int characterIndex, GameObject platformObject, PlatformType platformType) { }
        public void CharacterStepOffPlatform(int characterIndex) { }
        /// <summary>
        /// Answers only for index 3 on the traffic light type, so a query with the wrong index or
        /// type gives null and fails the tile check.
        /// </summary>
        public byte? GetPlatformByCharacterIndex(int characterIndex, PlatformType platformType) =>
            characterIndex == 3 && platformType == PlatformType.TrafficLight ? Tile : null;
    }

    /// <summary>
    /// Records every position call in order and sends nothing, which lets tests look at single
    /// frames from the end of the list.
    /// </summary>
    private sealed class Upload : ICharacterUpdateManager
    {
        public List<(int Index, float X, float Y, float Z, int Pitch, int Yaw, byte? Platform, bool Force)> Calls { get; } = [];
        public void Start(int workIntervalMs, Action<EventBase> sendAction) { }
        public void Stop() { }
        public void UpdateCharacterPosition(int characterIndex, float positionX, float positionY, float positionZ, int rotationX, int rotationY, byte? platformIndex, bool forceSync) =>
            Calls.Add((characterIndex, positionX, positionY, positionZ, rotationX, rotationY, platformIndex, forceSync));
        public void UpdateCharacterState(int characterIndex, ControlledCharacterState state) { }
    }
}
