/*
 * Checks how a character controller moves among walls, steps, ramps, platforms, triggers and other
 * characters. Each test builds a small world in a PhysicsFixture of its own, then moves the
 * controller by Walk, with a velocity and a number of frames, or by Move, with one displacement.
 * It then compares the place reached with one worked out by hand. Those numbers rest on a capsule
 * of radius 0.5 and height 2 whose position is at its feet, and on 60 frames a second.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ControllerTests
{
    [Fact]
    public void Walking_into_a_wall_stops_at_it()
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        f.Box(new Vector3(3, 1, 0), new Vector3(1, 2, 10), "wall"); // face at x 2.5
        var cc = f.Controller(Vector3.Zero);
        // Ninety frames at speed 4 would cover 6 units; the wall ends it at 2.5 less the radius, x
        // 2.0.
        f.Walk(cc, new Vector3(4, 0, 0), 90);
        Assert.Equal(2.0f, cc.Transform.Position.X, 2);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
    }

    [Fact]
    public void Walking_over_the_seam_of_two_floor_tiles_keeps_speed_and_height()
    {
        using var f = new PhysicsFixture();
        f.Floor(0, -5, 10, "left");
        f.Floor(0, 5, 10, "right");
        var cc = f.Controller(new Vector3(-2, 0, 0));
        // Sixty frames at speed 4 are exactly the 4 units from x -2 to x 2, so a catch on the seam
        // would show as lost distance, height or speed.
        f.Walk(cc, new Vector3(4, 0, 0), 60);
        Assert.Equal(2f, cc.Transform.Position.X, 2);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        Assert.Equal(4f, cc.Velocity.X, 2);
    }

    [Fact]
    public void Walking_into_a_wall_at_45_degrees_slides_along_it()
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        f.Box(new Vector3(3, 1, 0), new Vector3(1, 2, 40), "wall");
        var cc = f.Controller(Vector3.Zero);
        // Divided by the root of 2 to keep the speed at 4, about 2.83 on each axis. A free slide
        // would reach z 2.83 in 60 frames, so the bound of 2.5 allows only a small loss.
        f.Walk(cc, new Vector3(4, 0, 4) / MathF.Sqrt(2), 60);
        var p = cc.Transform.Position;
        Assert.Equal(2.0f, p.X, 2);
        Assert.True(p.Z > 2.5f, $"slid only to {p}");
    }

    [Theory]
    [InlineData(5f, 2.5f)]
    [InlineData(-5f, 2.5f)]
    public void One_large_knock_back_never_passes_a_wall(float dx, float dy)
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        var side = MathF.Sign(dx);
        f.Box(new Vector3(side * 1.6f, 2, 0), new Vector3(0.2f, 4, 10), "thin wall"); // near face 1 unit from the capsule
        var cc = f.Controller(Vector3.Zero);
        f.Host.Step();
        // The whole displacement goes into one call and would end far behind a wall 0.2 thick, so
        // testing only the end point would miss it. The rise must still come out whole, as the
        // wall stops just the sideways part.
        cc.Move(new Vector3(dx, dy, 0));
        var p = cc.Transform.Position;
        Assert.Equal(side * 1.0f, p.X, 2);
        Assert.Equal(dy, p.Y, 2);
    }

    [Fact]
    public void A_jump_into_a_ceiling_stops_under_it_and_reports_above()
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        f.Box(new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4), "ceiling"); // underside at y 3
        var cc = f.Controller(Vector3.Zero);
        f.Host.Step();
        var flags = cc.Move(new Vector3(0, 2.5f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0, $"flags {flags}");
        // The head starts at y 2 under a ceiling at y 3, so 1 of the 2.5 units is left to rise.
        Assert.Equal(1f, cc.Transform.Position.Y, 2);
        Assert.False(cc.IsGrounded);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(70f)]
    public void A_knock_back_into_a_turned_thin_wall_stays_on_its_side(float yaw)
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        var wall = f.Box(new Vector3(2, 2, 0), new Vector3(0.1f, 4, 30), "wall", new Vector3(0, yaw, 0));
        var cc = f.Controller(Vector3.Zero);
        f.Host.Step();
        cc.Move(new Vector3(5, 2.5f, 0));
        // The side of the wall the capsule started on: its distance along the wall's normal keeps its sign.
        var normal = wall.Transform.Right;
        // Starts negative at each angle, for example -2 * cos(70°), about -0.68. It must end at
        // least a radius below zero; a positive value would mean the capsule went through.
        var side = Vector3.Dot(cc.Transform.Position + new Vector3(0, 1, 0) - wall.Transform.Position, normal);
        Assert.True(side < -0.5f + 1e-3f, $"ended at {cc.Transform.Position}, {side} from the wall");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void A_step_under_the_step_offset_is_climbed(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        f.Box(new Vector3(4, height / 2, 0), new Vector3(4, height, 10), "step"); // face at x 2
        var cc = f.Controller(Vector3.Zero);
        // Pins the default that the two heights rely on: 0.25 lies under it, 0.5 over it.
        Assert.Equal(0.3f, cc.StepOffset);
        // Free walking covers 4.5 units, which ends on top of the step, as that reaches from x 2
        // to x 6. A blocked walk ends a radius before the face, at x 1.5.
        f.Walk(cc, new Vector3(3, 0, 0), 90);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 3, $"stopped at {p}");
            Assert.Equal(height, p.Y, 2);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.Equal(1.5f, p.X, 2);
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_slope_over_the_limit_blocks(float degrees, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        // A long slab tilted about z, rising towards +x from x 2.
        var rad = degrees * MathF.PI / 180;
        var length = 10f;
        // Puts the low end of the slab's top edge exactly at (2, 0), so the ramp meets the floor
        // without a lip. At 30 degrees the centre comes to about (6.58, 2.07).
        var centre = new Vector3(2 + MathF.Cos(rad) * length / 2 + MathF.Sin(rad) * 0.5f, MathF.Sin(rad) * length / 2 - MathF.Cos(rad) * 0.5f, 0);
        f.Box(centre, new Vector3(length, 1, 10), "ramp", new Vector3(0, 0, degrees));
        var cc = f.Controller(Vector3.Zero);
        f.Walk(cc, new Vector3(3, 0, 0), 120);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1f, $"did not climb: {p}");
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The bounds leave room for a slight rise at the foot of the ramp, but not for a
            // climb.
            Assert.True(p.Y < 0.35f, $"climbed: {p}");
            Assert.True(p.X < 2.2f, $"passed: {p}");
        }
    }

    [Fact]
    public void Velocity_is_the_actual_displacement_over_the_frame()
    {
        using var f = new PhysicsFixture();
        var cc = f.Controller(Vector3.Zero);
        f.Host.Step(1f / 60);
        cc.Move(new Vector3(0.05f, 0, 0));
        // 0.05 units in a frame of 1/60 second make 3 units a second.
        Assert.Equal(3f, cc.Velocity.X, 3);
        Assert.Equal(0f, cc.Velocity.Y, 3);
        f.Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 4), "wall"); // face at x 1
        f.Host.Step(1f / 60);
        cc.Move(new Vector3(1, 0, 0)); // from x 0.05, it can go 0.45
        // The full request would read 60; 27 shows that only the distance really covered counts.
        Assert.Equal(0.45f * 60, cc.Velocity.X, 1);
    }

    [Fact]
    public void Two_controllers_block_each_other()
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        var a = f.Controller(Vector3.Zero, "a");
        var b = f.Controller(new Vector3(3, 0, 0), "b");
        f.Walk(a, new Vector3(4, 0, 0), 60);
        // Two radii lie between the axes: 3 - 1 = 2. The body walked into is not pushed.
        Assert.Equal(2f, a.Transform.Position.X, 2);
        Assert.Equal(3f, b.Transform.Position.X, 4);
        b.Enabled = false; // absent from queries and collisions
        // Thirty more frames are worth 2 units, which takes a from x 2 through the place where b
        // still stands.
        f.Walk(a, new Vector3(4, 0, 0), 30);
        Assert.True(a.Transform.Position.X > 3.5f);
        Assert.Equal(CollisionFlags.None, b.Move(new Vector3(1, 0, 0)));
        Assert.Equal(3f, b.Transform.Position.X);
    }

    [Fact]
    public void A_grounded_rider_moves_with_its_platform_and_a_teleport_is_a_write()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "platform");
        var cc = f.Controller(Vector3.Zero);
        // A few frames at rest give it ground contact first, which being carried depends on.
        f.Walk(cc, Vector3.Zero, 3);
        Assert.True(cc.IsGrounded);
        platform.Transform.Position += new Vector3(1, 0, 0);
        f.Walk(cc, Vector3.Zero, 1);
        Assert.Equal(1f, cc.Transform.Position.X, 3);
        // Being carried is not counted as the controller's own velocity.
        Assert.Equal(0f, cc.Velocity.X, 3);
        platform.Transform.Position += new Vector3(0, 0.5f, 0);
        f.Walk(cc, Vector3.Zero, 1);
        Assert.Equal(0.5f, cc.Transform.Position.Y, 2);

        // Writing the position is not a move: it reads back exactly and at once, and the next
        // frame neither drags the controller back to the platform nor finds ground there.
        cc.Transform.Position = new Vector3(10, 5, 0);
        Assert.Equal(new Vector3(10, 5, 0), cc.Transform.Position);
        f.Walk(cc, Vector3.Zero, 1);
        Assert.Equal(10f, cc.Transform.Position.X, 3);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_each_also_when_disabled_inside()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box(new Vector3(3, 1, 0), new Vector3(2, 2, 2), "zone");
        zone.IsTrigger = true;
        var cc = f.Controller(Vector3.Zero);
        var journal = new List<string>();
        zone.TriggerEntered += o => journal.Add("zone+" + o.GameObject.Name);
        zone.TriggerExited += o => journal.Add("zone-" + o.GameObject.Name);
        cc.TriggerEntered += o => journal.Add("cc+" + o.GameObject.Name);
        // Subscribes to nothing: it is reached because it sits on the trigger's own object.
        var listener = zone.GameObject.AddComponent<Listener>();
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            cc.Move(new Vector3(0.2f, 0, 0));
        }
        // The order counts too: the zone's handler runs before the controller's. The controller's
        // exit event has no handler here, so only the zone's exit is in the journal.
        Assert.Equal(["zone+player", "cc+zone", "zone-player"], journal);
        Assert.Equal(["enter player", "exit player"], listener.Seen);
        Assert.True(cc.Transform.Position.X > 6); // not blocked

        journal.Clear();
        cc.Transform.Position = new Vector3(3, 0, 0);
        cc.Move(Vector3.Zero);
        // A second move while still inside must not report the entry again.
        cc.Move(Vector3.Zero);
        zone.Enabled = false;
        // The exit of a disabled zone is reported by the controller's next move.
        cc.Move(Vector3.Zero);
        Assert.Equal(["zone+player", "cc+zone", "zone-player"], journal);
        zone.Enabled = true;
        cc.Move(Vector3.Zero);
        journal.Clear();
        // Unlike the disabled zone, this reports the exit at once, with no move after it.
        cc.GameObject.SetActive(false);
        Assert.Equal(["zone-player"], journal);
    }

    private sealed class Listener : Component, ITriggerListener
    {
        public List<string> Seen { get; } = [];
        public void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Seen.Add("exit " + other.GameObject.Name);
    }

    /// <summary>Another character's body: a standing capsule on an object of its own.</summary>
    private static CapsuleCollider Body(PhysicsFixture f, Vector3 feet, string name)
    {
        var go = f.Loop.CreateObject(name);
        go.Transform.Position = feet;
        var body = go.AddComponent<CapsuleCollider>();
        // Raised by 1 so that the object's position marks the feet, as it does for the controller.
        body.Center = new Vector3(0, 1, 0);
        return body;
    }

    [Theory]
    [InlineData(0f, 1.0f, 0f)]     // head on: stopped with the two radii between the axes
    [InlineData(0.6f, -1f, 1.5f)]  // off centre: slides past along the other body
    public void A_character_is_stopped_or_slid_by_another_characters_capsule(float offsetZ, float endX, float minEndZ)
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        Body(f, new Vector3(2, 0, offsetZ), "other");
        var cc = f.Controller(Vector3.Zero);
        // Its own hit body around the capsule never blocks it.
        var own = cc.GameObject.AddComponent<CapsuleCollider>();
        own.Center = cc.Center;
        f.Walk(cc, new Vector3(3, 0, 0), 90);
        var p = cc.Transform.Position;
        // Distance between the two upright axes, height left out. Two radii of 0.5 make 1, less a
        // little for rounding.
        var flat = new Vector2(p.X - 2, p.Z - offsetZ).Length();
        Assert.True(flat >= 0.999f, $"inside the other body at {p}");
        // A negative endX marks the case that slides past, where no exact end is expected.
        if (endX > 0)
            Assert.Equal(endX, p.X, 2);
        else
            Assert.True(p.X > 2.5f || MathF.Abs(p.Z) > minEndZ, $"did not slide past: {p}");
        Assert.True(p.X > 0.9f, $"blocked by its own body at {p}");
    }

    [Fact]
    public void Move_allocates_nothing()
    {
        using var f = new PhysicsFixture();
        f.Floor(0);
        for (var i = 0; i < 20; i++) f.Box(new Vector3(i * 2 - 20, 0.5f, 3), Vector3.One);
        var cc = f.Controller(Vector3.Zero);
        // Warms up first, so that one-time allocations fall before the count starts.
        f.Walk(cc, new Vector3(3, 0, 0), 10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Presses down a little and sways in z from -0.10 to 0.09, so the calls differ. The
        // counter covers this thread alone, which keeps tests on other threads out of it.
        for (var i = 0; i < 200; i++) cc.Move(new Vector3(0.05f, -0.03f, (i % 20 - 10) * 0.01f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
