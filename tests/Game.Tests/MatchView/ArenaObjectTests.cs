/*
 * Tests the moving and changing parts of arenas one at a time, each as a component on an otherwise
 * bare object. A test sets the part up, calls it as a game mode would, then steps the loop in
 * sixtieths of a second and checks position, colour, text or active state. Timed parts progress
 * only through those steps, so nothing depends on real time. Parts fed by room messages receive
 * them from the rig's room API, and subscribe to it only once they are running.
 */
using System.Numerics;
using Code.Match.Modes;
using Code.Match.Roster;
using Code.MatchView.Arena;
using Code.MatchView.Games;
using Code.MatchView.Lobby;
using Engine;
using Engine.Render3D;
using Engine.Ui;
using Game.Tests.Match;
using Plix.Shared.Data.RoomMessages;

namespace Game.Tests.MatchView;

public sealed class ArenaObjectTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly CharacterRig _rig = new(b => b.Instance<Code.Network.IConnectionStatusProvider>(new FakeConnectionStatus()));

    public ArenaObjectTests() => Step(1f);

    public void Dispose() => _rig.Dispose();

    private void Step(float dt = Frame) => _rig.Rig.Host.Step(dt);

    /// <summary>
    /// Steps whole frames until the time is covered: 0.5 s takes 30 frames and 0.52 s takes 32. The
    /// small slack stops float error in the running sum from adding a frame, and zero seconds steps
    /// none.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Step();
    }

    private T Make<T>(string name = "part") where T : Component, new() => _rig.Loop.CreateObject(name).AddComponent<T>();

    /// <summary>
    /// Minutes are the whole sixties and seconds the remainder without a leading zero: 65 gives 1
    /// and 5, hence "1:5". There is no hour part, so 3661 reads as 61 minutes and 1 second.
    /// </summary>
    [Theory]
    [InlineData(65, "1:5")]
    [InlineData(59, "0:59")]
    [InlineData(61, "1:1")]
    [InlineData(600, "10:0")]
    [InlineData(0, "0:0")]
    [InlineData(3599, "59:59")]
    [InlineData(3661, "61:1")] // past the kept readings
    public void The_timer_shows_minutes_and_unpadded_seconds(int seconds, string text)
    {
        var timer = Make<GameModeTimer>();
        timer.TextMesh = timer.GameObject.AddComponent<WorldText>();
        timer.SetTimerText(seconds);
        Assert.Equal(text, timer.Text);
    }

    [Fact]
    public void The_timer_listens_from_the_first_connected_frame_and_lets_go_when_disabled()
    {
        var timer = Make<GameModeTimer>();
        timer.TextMesh = timer.GameObject.AddComponent<WorldText>();
        // The timer subscribes during a frame, so without this step the first message would reach
        // nobody.
        Step();
        _rig.RoomApi.Raise(new CountDownEvent { CountDownTimer = 3 });
        Assert.Equal("0:3", timer.Text);
        _rig.RoomApi.Raise(new GameTimerEvent { TimerValue = 75 });
        Assert.Equal("1:15", timer.Text);
        timer.GameObject.SetActive(false);
        // A disabled timer must leave no handler behind. Enabling it again brings both back, one
        // for each message type, with no frame needed in between.
        Assert.Equal(0, _rig.RoomApi.HandlerCount);
        timer.GameObject.SetActive(true);
        Assert.Equal(2, _rig.RoomApi.HandlerCount);
    }

    [Fact]
    public void An_island_sinks_linearly_ends_once_and_a_restore_puts_it_back_at_once()
    {
        var go = _rig.Loop.CreateObject("island");
        // Placed before the island's first frame, because this is the home position it sinks from
        // and is restored to.
        go.Transform.LocalPosition = new Vector3(3, 5, 4);
        var island = go.AddComponent<IslandsPlatform>();
        Step();
        var ends = 0;
        island.EndDestroyingEvent += () => ends++;
        island.StartDestroying(2000);
        // The island goes down 2 units over the 2000 ms given, so after one second it has dropped
        // from 5 to 4.
        Run(1f);
        Assert.Equal(4f, island.Transform.LocalPosition.Y, 2);
        // Runs slightly past the two seconds, so that frame rounding cannot leave the end
        // unreached. The final height must then be exactly 3.
        Run(1.05f);
        Assert.Equal(new Vector3(3, 3, 4), island.Transform.LocalPosition);
        // Another second after the end must neither move the island nor raise the event again.
        Run(1f);
        Assert.Equal(1, ends);
        Assert.Equal(3f, island.Transform.LocalPosition.Y);

        island.StartDestroying(2000);
        Run(0.5f);
        island.Restore();
        Assert.Equal(new Vector3(3, 5, 4), island.Transform.LocalPosition);
        // A step after the restore shows that the sink was cancelled: if it were still running,
        // this frame would move the island off 5 again.
        Step();
        Assert.Equal(5f, island.Transform.LocalPosition.Y);
        // Restoring an island that is already whole has to be harmless.
        island.Restore();
        Assert.False(island.IsBroken);
    }

    [Fact]
    public void A_sinking_island_flashes_and_shakes_for_the_server_s_time_then_rests_in_its_own_colour()
    {
        var go = _rig.Loop.CreateObject("island");
        go.Transform.LocalPosition = new Vector3(3, 5, 4);
        var island = go.AddComponent<IslandsPlatform>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material(ArenaPalette.Sand);
        var warning = go.AddComponent<IslandWarning>();
        // The resting colour is handed over here, and it is what the renderer must return to when
        // the warning ends.
        warning.Watch(island, renderer, ArenaPalette.Sand);
        Step();

        island.StartDestroying(1500);
        // Flash and jolt are already there before any frame has run, so the warning begins inside
        // StartDestroying itself.
        Assert.Equal(warning.FlashColor, renderer.Material.Color);
        Assert.True(MathF.Abs(go.Transform.LocalPosition.X - 3) > warning.ShakeAmplitude * 0.9f, "no jolt at the start");
        var colours = new HashSet<Rgba>();
        var widest = 0f;
        // Samples nearly the whole 1.5 s but stops short of the end, so the warning must still be
        // on afterwards. The collected set proves that the colour switches between two values
        // without blending.
        for (var t = 0f; t < 1.4f; t += Frame)
        {
            Step();
            colours.Add(renderer.Material.Color);
            widest = MathF.Max(widest, MathF.Abs(go.Transform.LocalPosition.X - 3));
        }
        Assert.True(warning.IsWarning);
        Assert.Equal(new HashSet<Rgba> { warning.FlashColor, ArenaPalette.Sand }, colours);
        // The shake has to come close to its full amplitude and not exceed it by more than a
        // hundredth, which leaves room for float error.
        Assert.InRange(widest, warning.ShakeAmplitude * 0.9f, warning.ShakeAmplitude * 1.01f);

        // Carries the total past 1.5 s. The shake offset must be gone completely: x is exactly 3
        // again, with y down at 3.
        Run(0.2f);
        Assert.False(warning.IsWarning);
        Assert.Equal(ArenaPalette.Sand, renderer.Material.Color);
        Assert.Equal(new Vector3(3, 3, 4), go.Transform.LocalPosition);

        // Restored mid-warning: back at home in its own colour at once, and still so a frame later.
        island.StartDestroying(3000);
        Run(0.1f);
        island.Restore();
        Step();
        Assert.False(warning.IsWarning);
        Assert.Equal(ArenaPalette.Sand, renderer.Material.Color);
        Assert.Equal(new Vector3(3, 5, 4), go.Transform.LocalPosition);
    }

    [Fact]
    public void An_island_sinking_over_zero_ms_is_down_in_the_next_frame()
    {
        // Made at the origin, so the full drop of 2 units ends at -2.
        var island = Make<IslandsPlatform>();
        Step();
        var ends = 0;
        island.EndDestroyingEvent += () => ends++;
        island.StartDestroying(0);
        Step();
        Assert.Equal(-2f, island.Transform.LocalPosition.Y);
        Assert.Equal(1, ends);
        // A duration of zero must not put the result of a division by zero into the position.
        Assert.False(float.IsNaN(island.Transform.LocalPosition.Y));
    }

    [Fact]
    public void A_three_second_doll_takes_three_seconds_for_each_of_two_turns()
    {
        var doll = Make<DollRotator>();
        doll.RotationTime = 3;
        doll.ForwardRotation = new Vector3(0, 10, 0);
        doll.BackRotation = new Vector3(0, 170, 0);
        doll.RotateBack();
        // Halfway is (10 + 170) / 2 = 90. The turn therefore starts from ForwardRotation and not
        // from the doll's present angle of 0, which would give 85.
        Run(1.5f);
        Assert.Equal(90f, doll.Transform.LocalEulerAngles.Y, 1);
        Assert.True(doll.IsRotating);
        // Adds up to 3.1 s, just past the turn, so that it has ended whatever the frame rounding.
        Run(1.6f);
        Assert.False(doll.IsRotating);
        Assert.Equal(170f, doll.Transform.LocalEulerAngles.Y, 1);

        doll.RotateForward();
        Run(1.5f);
        Assert.Equal(90f, doll.Transform.LocalEulerAngles.Y, 1);
        Run(1.6f);
        Assert.Equal(10f, doll.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void A_zero_second_doll_turns_at_once_and_the_blend_turns_between_unlike_triples()
    {
        var doll = Make<DollRotator>();
        doll.RotationTime = 0;
        doll.BackRotation = new Vector3(0, 180, 0);
        doll.RotateBack();
        // Even a turn of zero seconds is carried out by the next frame, not by the call itself.
        Step();
        Assert.False(doll.IsRotating);
        Assert.Equal(180f, doll.Transform.LocalEulerAngles.Y, 1);

        // Direction and length blend separately. The two triples are at right angles, so halfway
        // points at 45 degrees with length (10 + 20) / 2 = 15, and each part is 15 * 0.7071 =
        // 10.607. A straight blend would give 5 and 10.
        var half = DollRotator.Slerp(new Vector3(10, 0, 0), new Vector3(0, 20, 0), 0.5f);
        Assert.Equal(10.607f, half.X, 2);
        Assert.Equal(10.607f, half.Y, 2);
        // A zero triple has no direction to turn from, and two triples along one line need no
        // turning, so both cases come out as a straight blend.
        Assert.Equal(new Vector3(0, 5, 0), DollRotator.Slerp(Vector3.Zero, new Vector3(0, 10, 0), 0.5f));
        Assert.Equal(new Vector3(0, 15, 0), DollRotator.Slerp(new Vector3(0, 10, 0), new Vector3(0, 20, 0), 0.5f));
    }

    [Fact]
    public void A_light_not_in_effect_blinks_once_a_second_and_stays_lit_once_active()
    {
        var light = Make<TrafficLight>();
        var lamps = new Dictionary<TrafficLightColor, GameObject>();
        foreach (var color in new[] { TrafficLightColor.Green, TrafficLightColor.Yellow, TrafficLightColor.Red })
        {
            lamps[color] = _rig.Loop.CreateObject(color.ToString(), light.GameObject);
            light.AddLamp(color, lamps[color]);
        }

        light.SetColor(TrafficLightColor.Red, false);
        Assert.True(lamps[TrafficLightColor.Red].ActiveSelf);
        Assert.False(lamps[TrafficLightColor.Green].ActiveSelf || lamps[TrafficLightColor.Yellow].ActiveSelf);
        var states = new List<bool>();
        for (var s = 0; s < 3; s++)
        {
            // Each pass runs 62 frames, about 1.03 s, so the samples fall just after 1, 2 and 3
            // seconds. Starting lit and switching once a second, the lamp is then off, on and off.
            Run(0.5f);
            Run(0.52f);
            states.Add(lamps[TrafficLightColor.Red].ActiveSelf);
        }

        Assert.Equal([false, true, false], states);
        light.SetColor(TrafficLightColor.Red, true);
        Assert.True(lamps[TrafficLightColor.Red].ActiveSelf);
        Run(2.5f);
        Assert.True(lamps[TrafficLightColor.Red].ActiveSelf);
        // A lamp still blinking could also happen to be lit after 2.5 s, so the flag is checked as
        // well.
        Assert.False(light.IsBlinking);

        // No colour means no lamp, even when marked as in effect.
        light.SetColor(null, true);
        Assert.All(lamps.Values, l => Assert.False(l.ActiveSelf));
    }

    [Fact]
    public void A_tile_takes_the_last_matching_colour_and_records_an_unknown_one()
    {
        var tile = Make<TrafficLightPlatform>();
        tile.Renderer = tile.GameObject.AddComponent<MeshRenderer>();
        tile.Renderer.Material = new Material(Rgba.White);
        tile.Colors.Add((TrafficLightColor.Green, new Rgba(0, 200, 0)));
        tile.Colors.Add((TrafficLightColor.Green, new Rgba(0, 255, 0)));
        tile.SetColor(TrafficLightColor.Green);
        Assert.Equal(new Rgba(0, 255, 0), tile.Renderer.Material.Color);
        // Red has no entry, so the tile keeps showing green while CurrentColor becomes red. Code
        // that needs the logical colour must read CurrentColor and not the material.
        tile.SetColor(TrafficLightColor.Red);
        Assert.Equal(new Rgba(0, 255, 0), tile.Renderer.Material.Color);
        Assert.Equal(TrafficLightColor.Red, tile.CurrentColor);
    }

    [Fact]
    public void A_game_mode_shows_one_location_and_an_unknown_map_clears_all()
    {
        var a = _rig.Loop.CreateObject("Arena A");
        var b = _rig.Loop.CreateObject("Arena B");
        // The third map has no location. That is logged as an error and does not throw, and the
        // other two maps keep working.
        var mode = new GameMode("test", 3, [new MapInfo(1, a), new MapInfo(2, b), new MapInfo(3, null)], _rig.Loop.Log);
        mode.Activate(2);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        Assert.Equal("Arena A", mode.GetMapName(1));
        Assert.Equal("unknown", mode.GetMapName(9));
        Assert.True(mode.IsMapSupported(2));
        Assert.False(mode.IsMapSupported(9));
        Assert.Contains("[GameMode] Map location missing! Mode: test", _rig.Errors);
        // An unsupported map hides the location shown before instead of leaving it on screen.
        mode.Activate(9);
        Assert.Equal((false, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void A_card_shows_its_state_and_resets_hidden()
    {
        var card = Make<PlayerCard>();
        card.CardRenderer = card.GameObject.AddComponent<WorldSprite>();
        var journal = new List<string>();
        card.Dead += () => journal.Add("dead");
        card.Alive += () => journal.Add("alive");
        card.IsMe += () => journal.Add("me");
        card.IsNotMe += () => journal.Add("not me");
        // Hidden first, so that the later check proves Initialize is what shows the card. The
        // handlers are attached before it because it raises alive and me itself.
        card.GameObject.SetActive(false);
        var sprite = Engine.Sprites.SpriteFactory.Circle(4);
        card.Initialize(new PlayerCardInfo(0, true, false), sprite);
        card.SetAsDead();
        Assert.Equal(["alive", "me", "dead"], journal);
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Same(sprite, card.CardRenderer.Texture);
        card.Reset();
        Assert.False(card.GameObject.ActiveSelf);
        // Clearing the texture keeps a reused card from showing the previous player's picture.
        Assert.Null(card.CardRenderer.Texture);
    }
}
