/*
 * Checks how characters move, by stepping the host with chosen frame lengths and reading speeds
 * and transforms. MovementTests covers the own character driven by input axes: easing, jumping,
 * looking and deactivation. FloorAndNetMovementTests covers the reports about the platform
 * underfoot and the remote movement that follows network samples. Both place characters on floors
 * whose top lies at height 0, and in both a component has to be activated after Initialize before
 * it takes part.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.Match.Sync;
using Code.MatchView.Characters;
using Code.MatchView.Characters.Movement;
using Code.MatchView.Combat;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.Replication;

namespace Game.Tests.MatchView;

public class MovementTests : IDisposable
{
    private readonly CharacterRig _rig = new();
    private readonly Character _character;
    private readonly PlayerInputMovement _movement;

    public MovementTests()
    {
        // Centred at -0.5 and 1 high, so the surface is at height 0, where the character starts.
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        _character = _rig.Character(Vector3.Zero, root => _rig.Movement(root));
        _character.Initialize(0, CharacterOwnerType.Me);
        _character.ActivateComponent(CharacterComponentType.PlayerInputMovement);
        // Fetches the activated component so that tests can read its speed, pitch and grounded
        // state directly.
        _character.TryGetComponent(CharacterComponentType.PlayerInputMovement, out var movement);
        _movement = (PlayerInputMovement)movement;
    }

    public void Dispose() => _rig.Dispose();

    private void Step(float dt = 1f / 60f) => _rig.Rig.Host.Step(dt);

    [Fact]
    public void Full_stick_from_rest_eases_to_walking_speed_and_release_stops_at_once()
    {
        _rig.Input.MovementAxes = new Vector2(0, 1);
        var speeds = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Step(0.05f);
            speeds.Add(_movement.CurrentSpeed);
        }

        // Each 0.05 s step closes half of the gap to the walking speed of 4: 0 to 2, then 3, then
        // 3.5 and so on.
        Assert.Equal([2.0f, 3.0f, 3.5f, 3.75f, 3.875f], speeds);
        // Two more halvings would reach 3.96875, yet exactly 4 is expected, so the last small gap
        // is closed in one go.
        Step(0.05f);
        Step(0.05f);
        Assert.Equal(4f, _movement.CurrentSpeed);

        var before = _character.Transform.Position;
        _rig.Input.MovementAxes = Vector2.Zero;
        Step(0.05f);
        var after = _character.Transform.Position;
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Z, after.Z, 3);
        // The speeds above, each held for 0.05 s, add up to about 1.2, so the stop is tested on a
        // character that really walked.
        Assert.True(before.Z > 1.1f, $"walked to {before}");
    }

    [Fact]
    public void Half_stick_converges_on_half_speed_and_sprint_on_six()
    {
        _rig.Input.MovementAxes = new Vector2(0, 0.5f);
        // 1.5 s is ample for the easing to settle. Half a stick scales the walking speed of 4 to
        // 2, while sprinting raises the target to 6.
        for (var i = 0; i < 30; i++) Step(0.05f);
        Assert.Equal(2f, _movement.CurrentSpeed, 1);

        _rig.Input.MovementAxes = new Vector2(0, 1);
        _rig.Input.Sprint = true;
        for (var i = 0; i < 30; i++) Step(0.05f);
        Assert.Equal(6f, _movement.CurrentSpeed);
    }

    [Fact]
    public void A_jump_starts_at_six_and_sixty_fps_gravity_takes_a_quarter_each_frame()
    {
        Step();
        Step();
        Step();
        Step();
        Step();
        Step();
        Step(); // past the 0.1 s cool-down of the spawn
        _rig.Input.Jump = true;
        Step();
        // The first frame already takes its share of gravity. 0.25 per 1/60 s is 15 per second
        // squared, so a start at 6 would peak at 36 / 30 = 1.2.
        Assert.Equal(6f - 0.25f, _movement.VerticalVelocity, 4);
        // The probe sphere reaches 0.36 below the feet, so the first frames of the rise still count as ground.
        while (_movement.Grounded) Step();
        Step();
        Assert.False(_rig.Input.Jump); // cleared on the first airborne frame
        var airborne = _movement.VerticalVelocity;
        Step();
        Assert.Equal(airborne - 0.25f, _movement.VerticalVelocity, 4);

        var peak = 0f;
        // Follows the flight until the character is grounded and falling. The first frames are
        // excluded because the probe may still touch the floor, and 120 frames bound the loop.
        for (var i = 0; i < 120 && !(_movement.Grounded && _movement.VerticalVelocity < 0 && i > 10); i++)
        {
            Step();
            peak = MathF.Max(peak, _character.Transform.Position.Y);
        }

        // The jump is renewed while the wide probe still touches the floor, so it rises a little above 1.2.
        Assert.InRange(peak, 1.2f, 1.6f);
        Assert.True(_movement.Grounded);
    }

    [Fact]
    public void No_new_jump_within_a_tenth_of_a_second_of_landing_and_a_press_in_the_air_is_dropped()
    {
        for (var i = 0; i < 10; i++) Step();
        // Jumps first to get into the air; the loop ends when the probe loses the floor.
        _rig.Input.Jump = true;
        while (_movement.Grounded) Step();
        _rig.Input.Jump = true; // in the air: dropped
        Step();
        Assert.False(_rig.Input.Jump);

        var frames = 0;
        while (!_movement.Grounded && frames++ < 200) Step();
        Assert.True(_movement.Grounded);

        _rig.Input.Jump = true;
        var waited = 0f;
        // This press is made on the ground and stays pending until the cool-down ends, unlike the
        // one in the air. The wait is bounded at 1 s so that a jump that never comes fails the
        // range check.
        while (_movement.VerticalVelocity <= 0 && waited < 1f)
        {
            Step();
            waited += 1f / 60f;
        }

        Assert.InRange(waited, 0.1f, 0.2f);
    }

    [Fact]
    public void DeactivateInput_keeps_gravity_but_takes_no_horizontal_motion()
    {
        // The stick is pushed fully forward, so zero speed and an unchanged Z show that the flag
        // overrides the input.
        _movement.DeactivateInput = true;
        _rig.Input.MovementAxes = new Vector2(0, 1);
        for (var i = 0; i < 10; i++) Step();
        Assert.Equal(0f, _movement.CurrentSpeed);
        Assert.Equal(0f, _character.Transform.Position.Z, 3);
    }

    /// <summary>
    /// A look value is in degrees per second: 300 over 1/60 s turns by 5. Without a threshold, the
    /// last case would turn by about 0.0016, which three decimals still tell from zero.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 5f, 0f)]
    [InlineData(0f, 300f, 0f, 5f)]
    [InlineData(0.0949f, 0f, 0f, 0f)] // squared length 0.009: below the threshold
    public void Look_turns_yaw_and_pitch_by_the_look_value_times_the_frame(float x, float y, float yaw, float pitch)
    {
        _rig.Input.LookAxes = new Vector2(x, y);
        Step();
        Assert.Equal(yaw, _character.Transform.EulerAngles.Y, 3);
        Assert.Equal(pitch, _movement.CameraTargetPitch, 3);
    }

    /// <summary>
    /// One frame at this rate asks for about 1667 degrees, so the limit has to hold from the first
    /// step and through the following ones.
    /// </summary>
    [Theory]
    [InlineData(100000f, 90f)]
    [InlineData(-100000f, -90f)]
    public void Pitch_stays_within_ninety_degrees(float look, float limit)
    {
        _rig.Input.LookAxes = new Vector2(0, look);
        for (var i = 0; i < 5; i++) Step();
        Assert.Equal(limit, _movement.CameraTargetPitch);
    }

    [Fact]
    public void Deactivation_zeroes_speed_pitch_and_switches_the_controller_off()
    {
        _rig.Input.MovementAxes = new Vector2(0, 1);
        // Pitch and speed are both made non-zero first, or the zeros after deactivation would
        // prove nothing.
        _rig.Input.LookAxes = new Vector2(0, 300);
        Step();
        _character.DeactivateComponent(CharacterComponentType.PlayerInputMovement);
        Assert.Equal(0f, _movement.CurrentSpeed);
        Assert.Equal(0f, _movement.CameraTargetPitch);
        Assert.False(_character.GetComponent<Engine.Physics.CharacterController>()!.Enabled);
        Assert.False(_movement.Enabled); // so the look-around stops too
    }
}

public class FloorAndNetMovementTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a character with a floor analyzer and network movement but activates just the
    /// analyzer; a test of network movement has to activate that itself.
    /// </summary>
    private Character Spawn(int index, Vector3 at)
    {
        var character = _rig.Character(at, root =>
        {
            var floor = root.AddComponent<FloorAnalyzer>();
            floor.GroundLayers = MatchLayers.Ground;
            root.AddComponent<NetMovement>().CameraTarget = root.FindChild("CameraTarget", true)!.Transform;
        });
        character.Initialize(index, CharacterOwnerType.Me);
        character.ActivateComponent(CharacterComponentType.FloorAnalyzer);
        return character;
    }

    [Fact]
    public void Traffic_light_reports_step_off_every_frame_on_untagged_ground_and_once_on_leaving_it()
    {
        // Game type and own index are set before spawning, because the analyzer takes its rule
        // when it is activated or when the game switches.
        _rig.Stats.CurrentGameType = GameType.TrafficLight;
        _rig.Room.MyCharacterIndex = 4;
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), FloorAnalyzer.TRAFFIC_LIGHT_PLATFORM_TAG, "Light");
        _rig.Floor(new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        var character = Spawn(4, Vector3.Zero);

        _rig.Rig.Host.Step();
        character.Transform.Position = new Vector3(10, 0, 0);
        _rig.Rig.Host.Step();
        _rig.Rig.Host.Step();
        // There is no floor at 30. The first step there reports the leaving and the second stays
        // silent, so three "off" calls come from four steps away from the light platform.
        character.Transform.Position = new Vector3(30, 0, 0);
        _rig.Rig.Host.Step();
        _rig.Rig.Host.Step();

        Assert.Equal(["on 4 Light TrafficLight", "off 4", "off 4", "off 4"], _rig.Platforms.Calls);
    }

    /// <summary>
    /// Each case breaks one condition while the character stands on a fragile platform: a game
    /// without platform reports, another character's index, or no own index yet.
    /// </summary>
    [Theory]
    [InlineData(GameType.Lobby, 4)]
    [InlineData(GameType.Platforms, 5)]
    [InlineData(GameType.TrafficLight, null)] // no own index yet: not the own character
    public void Only_the_own_character_in_the_platform_games_reports(GameType game, int? mine)
    {
        _rig.Stats.CurrentGameType = game;
        _rig.Room.MyCharacterIndex = mine;
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), FloorAnalyzer.FRAGILE_PLATFORM_TAG);
        Spawn(4, Vector3.Zero);
        _rig.Rig.Host.Step();
        Assert.Empty(_rig.Platforms.Calls);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void A_game_switch_refreshes_the_rule_and_deactivation_releases_it()
    {
        _rig.Room.MyCharacterIndex = 2;
        _rig.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), FloorAnalyzer.FRAGILE_PLATFORM_TAG, "Tile");
        var character = Spawn(2, Vector3.Zero);
        // This step runs before the game becomes Platforms and must report nothing, since a single
        // call is expected at the end.
        _rig.Rig.Host.Step();
        _rig.Stats.CurrentGameType = GameType.Platforms;
        _rig.Switcher.Raise(new Code.Match.GameFlow.SwitchGameInfo(GameType.Platforms));
        _rig.Rig.Host.Step();
        Assert.Equal(["on 2 Tile Fragile"], _rig.Platforms.Calls);
        Assert.True(character.GetComponent<FloorAnalyzer>()!.Grounded);

        character.DeactivateComponent(CharacterComponentType.FloorAnalyzer);
        // Deactivation has to drop the switch subscription, or a character out of play would go on
        // refreshing its rule.
        Assert.Equal(0, _rig.Switcher.Listeners);
    }

    [Fact]
    public void Net_movement_follows_the_sample_and_stays_without_one()
    {
        var character = Spawn(9, new Vector3(1, 2, 3));
        character.ActivateComponent(CharacterComponentType.NetMovement);
        // Without a sample the character must hang where it was placed, even with no floor beneath
        // it.
        _rig.Rig.Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), character.Transform.Position);

        // The next step applies the position in full, without easing. The yaw of 90 turns the
        // whole character, while the pitch of 20 goes to the camera target alone.
        _rig.Transforms.Samples[9] = new TransformDataWithQuaternion(9)
        {
            Position = new Position(5, 1, -4), RotationXEuler = 20, RotationYEuler = 90,
        };
        _rig.Rig.Host.Step();
        Assert.Equal(new Vector3(5, 1, -4), character.Transform.Position);
        Assert.Equal(90f, character.Transform.EulerAngles.Y, 3);
        Assert.Equal(20f, character.CameraTarget.LocalEulerAngles.X, 3);
    }
}
