/*
 * Checks the physics world's ray casts, sphere casts, sphere checks and overlaps, and the layer
 * helpers, against scenes small enough to work out by hand. A test that needs a scene opens its
 * own PhysicsFixture, places colliders through it and asks f.World at once. Hardly any test steps
 * the loop between a change and a query, so the queries must read transforms and settings as they
 * stand at the call. Expected distances come from the shapes' sizes and the start of the ray or
 * sphere.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Compares by the length of the difference, so rounding on several axes adds up against the
    /// one tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_ray_hits_the_near_face_of_a_cube()
    {
        using var f = new PhysicsFixture();
        var cube = f.Box(Vector3.Zero, new Vector3(2));
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 100));
        // The cube spans -1 to 1 on z and the ray starts at -5, so the near face is 4 away.
        Assert.Equal(4f, hit.Distance, 4);
        Near(new Vector3(0, 0, -1), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);
        Assert.Same(cube, hit.Collider);
        Assert.Same(cube.GameObject, hit.GameObject);
    }

    /// <summary>
    /// One reason to miss per value; the test's switch changes that one thing and leaves the rest
    /// of a ray that would hit.
    /// </summary>
    public enum Miss { TooShort, MaskedOut, EmptyMask, Trigger, Disabled, Inactive, Destroyed }

    [Theory]
    [InlineData(Miss.TooShort)] [InlineData(Miss.MaskedOut)] [InlineData(Miss.EmptyMask)] [InlineData(Miss.Trigger)]
    [InlineData(Miss.Disabled)] [InlineData(Miss.Inactive)] [InlineData(Miss.Destroyed)]
    public void A_ray_misses_the_cube(Miss why)
    {
        using var f = new PhysicsFixture();
        var cube = f.Box(Vector3.Zero, new Vector3(2));
        // Layer 9 is missing from the mask of 0 and 8 below, yet inside the default mask: the
        // second ray of the trigger case hits it there.
        cube.Layer = 9;
        var max = 100f;
        var mask = LayerMask.DefaultRaycastLayers;
        switch (why)
        {
            // The face is 4 away, so a reach of 3 ends one unit short.
            case Miss.TooShort: max = 3; break;
            case Miss.MaskedOut: mask = LayerMask.Of(0, 8); break;
            case Miss.EmptyMask: mask = LayerMask.None; break;
            case Miss.Trigger: cube.IsTrigger = true; break;
            case Miss.Disabled: cube.Enabled = false; break;
            case Miss.Inactive: cube.GameObject.SetActive(false); break;
            // A destroyed object is checked after one frame; the other cases must take effect
            // without a step.
            case Miss.Destroyed: cube.GameObject.Destroy(); f.Host.Step(); break;
        }
        Assert.False(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, max, mask));
        // The same ray hits once triggers are asked for, so the trigger flag alone caused the
        // miss.
        if (why == Miss.Trigger)
            Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, max, mask, QueryTriggers.Collide));
    }

    [Fact]
    public void The_ignore_raycast_layer_is_outside_the_default_mask()
    {
        using var f = new PhysicsFixture();
        var cube = f.Box(Vector3.Zero, new Vector3(2));
        cube.Layer = Layers.IgnoreRaycast;
        // The two rays differ in their mask only, so the layer is what hides the cube from the
        // first.
        Assert.False(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 100));
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 100, LayerMask.Everything));
    }

    [Fact]
    public void A_ray_from_inside_skips_its_own_solid_and_hits_the_one_behind()
    {
        using var f = new PhysicsFixture();
        f.Box(Vector3.Zero, new Vector3(2), "own");
        var behind = f.Box(new Vector3(0, 0, 4), new Vector3(2), "behind");
        var capsule = f.Loop.CreateObject("capsule").AddComponent<CapsuleCollider>();
        // The ray starts at the centre of both the box "own" and the capsule. Neither may be
        // reported; the box behind spans z 3 to 5, so its face is 3 away.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Same(behind, hit.Collider);
        Assert.Equal(3f, hit.Distance, 4);
        Assert.NotSame(capsule, hit.Collider);
    }

    [Fact]
    public void The_box_follows_its_transform_rotation_and_scale_now()
    {
        using var f = new PhysicsFixture();
        var cube = f.Box(Vector3.Zero, new Vector3(2));
        cube.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 100));
        // Turned by 45 degrees, the cube points an upright edge at the ray. That edge is half a
        // diagonal, √2 ≈ 1.414, from the centre, so the hit is at about 3.586.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 3);
        // Scale 2 on z makes the half depth 2. With the centre at z 1 the near face is at -1
        // again, 4 from the start.
        cube.Transform.LocalScale = new Vector3(1, 1, 2);
        cube.Transform.LocalEulerAngles = Vector3.Zero;
        cube.Transform.Position = new Vector3(0, 0, 1);
        Assert.True(f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out hit, 100));
        Assert.Equal(4f, hit.Distance, 4);
        Near(new Vector3(0, 0, -1), hit.Normal);
    }

    [Fact]
    public void A_child_collider_follows_its_parent_its_new_parent_and_its_settings_between_queries()
    {
        using var f = new PhysicsFixture();
        var parent = f.Loop.CreateObject("parent");
        var other = f.Loop.CreateObject("other");
        other.Transform.Position = new Vector3(0, 0, 2);
        var child = f.Loop.CreateObject("child", parent);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2);
        // Gives -1 for a miss, which no expected distance equals, so a lost collider fails the
        // assertion that follows.
        float Distance() => f.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 100) ? hit.Distance : -1;
        Assert.Equal(4f, Distance(), 4);
        parent.Transform.Position = new Vector3(0, 0, 1);
        Assert.Equal(5f, Distance(), 4);
        // Without keeping the world position the child holds its local zero and lands on the new
        // parent at z 2. Its near face is then at 1, a distance of 6; kept in place it would still
        // read 5.
        child.SetParent(other, worldPositionStays: false);
        Assert.Equal(6f, Distance(), 4);
        // Half of 4 is 2, so the near face moves from z 1 to 0 and the distance from 6 to 5.
        box.Size = new Vector3(4);
        Assert.Equal(5f, Distance(), 4);
        // The parent's scale reaches the child's box: the half depth shrinks from 2 to 1, the face
        // goes back to z 1.
        other.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        Assert.Equal(6f, Distance(), 4);
    }

    [Fact]
    public void Rays_hit_spheres_capsules_planes_and_controllers()
    {
        using var f = new PhysicsFixture();
        var sphere = f.Loop.CreateObject("s").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(10, 0, 0);
        sphere.Radius = 1;
        Assert.True(f.World.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, out var hit, 100));
        Assert.Equal(4f, hit.Distance, 4);
        Near(-Vector3.UnitZ, hit.Normal);

        var capsule = f.Loop.CreateObject("c").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(20, 0, 0);
        // At y 0.3 the ray meets the straight side of the capsule, half a unit in front of its
        // axis: 5 - 0.5 = 4.5.
        Assert.True(f.World.Raycast(new Vector3(20, 0.3f, -5), Vector3.UnitZ, out hit, 100));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(f.World.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, out hit, 100));
        Assert.Equal(4f, hit.Distance, 4); // the top cap at y 1

        var plane = f.Loop.CreateObject("p").AddComponent<PlaneCollider>();
        plane.Transform.Position = new Vector3(40, -1, 0);
        Assert.True(f.World.Raycast(new Vector3(40, 3, 0), -Vector3.UnitY, out hit, 100));
        Assert.Equal(4f, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal);
        // The plane is hit from below too, and its normal turns to face the side the ray came
        // from.
        Assert.True(f.World.Raycast(new Vector3(40, -3, 0), Vector3.UnitY, out hit, 100));
        Near(-Vector3.UnitY, hit.Normal);

        var cc = f.Controller(new Vector3(60, 0, 0));
        // The controller was placed by its feet at y 0, so a ray at y 1 crosses its middle.
        Assert.True(f.World.Raycast(new Vector3(60, 1, -5), Vector3.UnitZ, out hit, 100));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
        // A push ray from inside the own capsule passes out of it.
        Assert.False(f.World.Raycast(new Vector3(60, 1, 0), Vector3.UnitZ, out _, 100));
        // A disabled controller must leave the queries at once, with no step in between.
        cc.Enabled = false;
        Assert.False(f.World.Raycast(new Vector3(60, 1, -5), Vector3.UnitZ, out _, 100));
    }

    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(-0.5f, true, 0.14f)]
    [InlineData(-0.7f, false, 0f)]
    public void The_ground_probe_cast_hits_or_misses_the_floor(float floorTop, bool hits, float distance)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor(floorTop);
        // The sphere's lowest point starts at 0.14 - 0.5 = -0.36. A floor at 0 already overlaps
        // it, giving distance 0; one at -0.5 is 0.14 below; one at -0.7 is 0.34 below, past the
        // reach of 0.24.
        var got = f.World.SphereCast(new Vector3(0, 0.14f, 0), 0.5f, -Vector3.UnitY, out var hit, 0.24f);
        Assert.Equal(hits, got);
        if (!hits) return;
        Assert.Same(floor, hit.Collider);
        Assert.Equal(distance, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal);
    }

    [Theory]
    [InlineData(0.1f, "right")]
    [InlineData(-0.1f, "left")]
    public void On_a_tile_border_the_tile_under_the_centre_wins(float x, string expected)
    {
        using var f = new PhysicsFixture();
        // Added in both orders, so the answer does not depend on which comes first.
        var first = expected == "right" ? "left" : "right";
        // Each tile is 10 wide and centred 5 from zero, so they meet at x 0. The tile that must
        // lose goes in first, so a query keeping the first of two equal hits would fail.
        f.Floor(0, first == "left" ? -5 : 5, 10, first);
        f.Floor(0, expected == "left" ? -5 : 5, 10, expected);
        // With radius 0.5 and its centre 0.1 from the border, the sphere overlaps both tiles at
        // the start. Both are at distance 0, and only the position of the centre can decide.
        Assert.True(f.World.SphereCast(new Vector3(x, 0.14f, 0), 0.5f, -Vector3.UnitY, out var hit, 0.24f));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void A_sphere_cast_meets_edges_and_rotated_boxes_and_reports_the_first()
    {
        using var f = new PhysicsFixture();
        var near = f.Box(new Vector3(0, 0, 5), new Vector3(2), "near");
        f.Box(new Vector3(0, 0, 10), new Vector3(2), "far");
        Assert.True(f.World.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 100));
        Assert.Same(near, hit.Collider);
        // The centre stops a radius before the face at z 4: 4 - 0.5.
        Assert.Equal(3.5f, hit.Distance, 3);
        // Passing by the edge: the sphere touches the corner line, not the face.
        Assert.True(f.World.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out hit, 100));
        // The centre passes 0.3 outside the edge at x 1. It touches when the gap on z is √(0.5² -
        // 0.3²) = 0.4, so after 3.6.
        var expected = 4 - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, hit.Distance, 3);
        // Here the centre passes 0.6 from the edge, more than the radius.
        Assert.False(f.World.SphereCast(new Vector3(1.6f, 0, 0), 0.5f, Vector3.UnitZ, out _, 100));
        Assert.False(f.World.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, out _, 100, LayerMask.None));
    }

    [Fact]
    public void Check_and_overlap_sphere_fill_the_callers_buffer()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(Vector3.Zero, Vector3.One, "a");
        var b = f.Box(new Vector3(1.2f, 0, 0), Vector3.One, "b");
        var t = f.Box(new Vector3(-1.2f, 0, 0), Vector3.One, "t");
        t.IsTrigger = true;
        // Box a ends at x 0.5 and b begins at 0.7; the sphere spans 0.4 to 0.8 and so reaches into
        // both.
        Assert.True(f.World.CheckSphere(new Vector3(0.6f, 0, 0), 0.2f));
        Assert.False(f.World.CheckSphere(new Vector3(0, 2, 0), 0.4f));
        var buffer = new Collider?[4];
        // Box t is as near as b, 0.7 from the centre, but is a trigger and left out unless asked
        // for.
        Assert.Equal(2, f.World.OverlapSphere(Vector3.Zero, 1, buffer));
        // This pins the order of the results as well: a was created before b.
        Assert.Equal([a, b], buffer[..2]);
        Assert.Equal(3, f.World.OverlapSphere(Vector3.Zero, 1, buffer, triggers: QueryTriggers.Collide));
        // A full buffer caps the count: two boxes overlap, one fits, and the result is 1.
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 1, buffer.AsSpan(0, 1)));
    }

    [Fact]
    public void Layers_are_named_and_masks_built_from_names()
    {
        // Layer names are set through static calls and not through a loop, so pick a number and
        // name that no other test defines.
        Layers.Define(20, "QueryTestsLayer");
        Assert.Equal(20, Layers.NameToLayer("QueryTestsLayer"));
        Assert.Equal("QueryTestsLayer", Layers.LayerToName(20));
        Assert.Equal(-1, Layers.NameToLayer("no such layer"));
        // Bit 20 for the defined layer and bit 0 for "Default"; the unknown name adds no bit.
        Assert.Equal(1 << 20 | 1, LayerMask.GetMask("QueryTestsLayer", "Default", "no such layer").Value);
        // The setter itself refuses 32, even on a collider that belongs to no object.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoxCollider().Layer = 32);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 50; i++) f.Box(new Vector3(i * 3, 0, 0), Vector3.One);
        // Made once outside Run, so that the caller's own buffer is not counted.
        var buffer = new Collider?[8];
        void Run()
        {
            f.World.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 1000);
            f.World.SphereCast(new Vector3(0, 3, 0), 0.5f, -Vector3.UnitY, out _, 5);
            f.World.CheckSphere(Vector3.Zero, 1);
            f.World.OverlapSphere(Vector3.Zero, 2, buffer);
        }
        // A first run outside the measurement takes whatever is allocated only once, on first use.
        Run();
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
