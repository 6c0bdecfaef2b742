/*
 * Checks what the 3D scene draws and in which order, and the parts that feed it: follow camera,
 * particles, blob shadow and primitive meshes. Drawing tests place objects with the two helpers,
 * step a headless loop, let RenderWorld.RenderAll draw into a RecordingRenderer3D and examine the
 * recorded calls, not pixels. Component tests read the component's own state, mostly after
 * stepping the loop. Mesh tests need no loop and go through the vertex arrays.
 */
using System.Numerics;
using Engine.Camera;
using Engine.Particles;
using Engine.Physics;
using Engine.Render3D;
using Engine.Tests.Core;
using Engine.Ui;
using Kind = Engine.Render3D.RecordingRenderer3D.Kind;

namespace Engine.Tests.Render3D;

public class SceneTests
{
    private static MeshRenderer Renderer(EngineLoop loop, string name, Mesh mesh, Vector3 at, Rgba color, int layer = 0)
    {
        var go = loop.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Colours this renderer alone: materials are not shared between renderers, though the mesh
        // is.
        r.Material.Color = color;
        r.Layer = layer;
        return r;
    }

    private static Camera3D Camera(EngineLoop loop, Vector3 at, Vector3 lookAt)
    {
        var go = loop.CreateObject("camera");
        go.Transform.Position = at;
        // The position has to be set first, since the direction is worked out from it.
        go.Transform.LookAt(lookAt, Vector3.UnitY);
        return go.AddComponent<Camera3D>();
    }

    [Fact]
    public void A_faded_object_is_drawn_see_through_with_its_materials_untouched_and_solid_again_at_full_alpha()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var body = Renderer(loop, "body", Mesh.Capsule, new Vector3(0, 1, 0), new Rgba(200, 50, 50));
        // Two materials draw the same mesh twice, here once solid and once see-through at 128.
        body.Materials = [body.Material, new Material(new Rgba(255, 255, 255, 128))];
        var wall = Renderer(loop, "wall", Mesh.Box, new Vector3(0, 1, 4), new Rgba(90, 90, 90));
        Camera(loop, new Vector3(0, 3, -8), Vector3.Zero);
        host.Step();

        // Uses a new recorder for every call, so the string describes a single frame: each mesh
        // drawn, with the alpha it was drawn at.
        string Frame()
        {
            var rec = new RecordingRenderer3D();
            RenderWorld.Of(loop).RenderAll(rec);
            return string.Join(" ", rec.Calls.Where(c => c.Kind == Kind.Mesh).Select(c => c.Mesh!.Name + ":" + c.Material!.Color.A));
        }

        // 255 × 0.3 is 76.5, drawn as 76, and 128 × 0.3 is 38.4, drawn as 38. With nothing solid
        // left on the body, the wall comes first.
        body.Alpha = 0.3f;
        // Its solid material joins the see-through pass at 30 %, its see-through one goes down to 30 % of its own.
        Assert.Equal("Box:255 Capsule:76 Capsule:38", Frame());
        // The fade goes into what is drawn and not into the renderer's own materials; otherwise it
        // would multiply up frame after frame.
        Assert.Equal(255, body.Materials[0].Color.A);
        Assert.Equal(128, body.Materials[1].Color.A);
        body.Alpha = 1;
        // Back at full alpha the first material returns to the solid pass, while the second is
        // still drawn after everything solid.
        Assert.Equal("Capsule:255 Box:255 Capsule:128", Frame());
        Assert.Equal(1f, wall.Alpha);
    }

    [Fact]
    public void A_text_with_a_backing_draws_its_plate_first_and_one_without_draws_the_text_alone()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var label = loop.CreateObject("label").AddComponent<WorldText>();
        label.Text = "Bloop";
        Camera(loop, new Vector3(0, 0, -5), Vector3.Zero);
        host.Step();

        var rec = new RecordingRenderer3D();
        RenderWorld.Of(loop).RenderAll(rec);
        label.Backing = new Rgba(20, 24, 36, 115);
        // Draws into the same recorder again, so the list below joins both frames: one quad
        // without the backing, then two with it.
        RenderWorld.Of(loop).RenderAll(rec);
        // The plate is told from the text by its texture and carries the backing's alpha of 115.
        var quads = rec.Calls.Where(c => c.Kind == Kind.Quad).Select(c => (c.Texture == WorldText.Plate, c.Color.A)).ToList();
        Assert.Equal([(false, 255), (true, 115), (false, 255)], quads);
        // Setting the backing has the same words rendered a second time; a label left alone is
        // rendered once, as the allocation test shows.
        Assert.Equal(["Bloop", "Bloop"], rec.TextsRendered);
    }

    [Fact]
    public void A_frame_draws_opaque_then_shadows_then_transparent_far_first_then_quads()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var floor = Renderer(loop, "floor", Mesh.Plane, Vector3.Zero, new Rgba(90, 160, 90));
        // The shadow needs a collider to fall on; the mesh alone would not hold it.
        floor.GameObject.AddComponent<PlaneCollider>();
        // The near pane is created before the far one, so drawing in creation order would fail the
        // check below.
        var near = Renderer(loop, "glass near", Mesh.Box, new Vector3(0, 1, -2), new Rgba(255, 255, 255, 100));
        var far = Renderer(loop, "glass far", Mesh.Box, new Vector3(0, 1, 4), new Rgba(255, 255, 255, 100));
        var body = Renderer(loop, "body", Mesh.Capsule, new Vector3(2, 1, 0), new Rgba(200, 50, 50));
        body.GameObject.AddComponent<BlobShadow>();
        var text = loop.CreateObject("label");
        text.Transform.Position = new Vector3(0, 2, 0);
        text.AddComponent<WorldText>().Text = "hello";
        var camera = Camera(loop, new Vector3(0, 3, -8), Vector3.Zero);
        host.Step();

        var rec = new RecordingRenderer3D();
        RenderWorld.Of(loop).RenderAll(rec);
        var order = rec.Calls.Select(c => c.Kind == Kind.Mesh ? c.Mesh!.Name + ":" + c.Material!.Color.A : c.Kind.ToString()).ToList();
        // The first quad is the shadow, laid on the solid scene before the glass; the second is
        // the label.
        Assert.Equal(["Begin", "Plane:255", "Capsule:255", "Quad", "Box:100", "Box:100", "Quad", "End"], order);
        // The far glass first, then the near one.
        var boxes = rec.Calls.Where(c => c.Mesh == Mesh.Box).ToList();
        Assert.Equal(far.Transform.Position, boxes[0].World.Translation);
        Assert.Equal(near.Transform.Position, boxes[1].World.Translation);
        // The shadow lies on the floor under the body, dark and see-through.
        var shadow = rec.Calls.First(c => c.Kind == Kind.Quad);
        Assert.Equal(2f, shadow.Centre.X, 3);
        // A hundredth above the floor at y 0, so that shadow and floor do not share a plane and
        // flicker.
        Assert.Equal(0.01f, shadow.Centre.Y, 3);
        Assert.Equal(0, shadow.Color.R);
        Assert.InRange(shadow.Color.A, 1, 254);
        Assert.Equal(["hello"], rec.TextsRendered);
        Assert.True(camera.WorldToScreen(Vector3.Zero, rec.TargetSize, out var centre));
        // The camera looks straight at the origin, so it lands in the middle of the target's
        // width.
        Assert.Equal(640f, centre.X, 1);
    }

    [Fact]
    public void Layers_outside_the_culling_mask_and_disabled_renderers_are_not_drawn_and_overlays_draw_over()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        Layers.Define(12, "SceneTestsInvisible");
        var shown = Renderer(loop, "shown", Mesh.Box, Vector3.Zero, new Rgba(10, 20, 30));
        // The two objects that must not appear stand at One and the shown one at zero, so the
        // position check below would expose either.
        var hidden = Renderer(loop, "hidden", Mesh.Box, Vector3.One, new Rgba(1, 2, 3), layer: Layers.NameToLayer("SceneTestsInvisible"));
        var off = Renderer(loop, "off", Mesh.Sphere, Vector3.One, new Rgba(4, 5, 6));
        off.Enabled = false;
        var camera = Camera(loop, new Vector3(0, 0, -5), Vector3.Zero);
        // Inverting the mask leaves every layer but the named one.
        camera.CullingMask = ~LayerMask.GetMask("SceneTestsInvisible");
        var skin = new Material(new Rgba(0, 200, 255));
        shown.Materials = [shown.Material, skin];
        host.Step();
        var rec = new RecordingRenderer3D();
        RenderWorld.Of(loop).RenderAll(rec);
        var meshes = rec.Calls.Where(c => c.Kind == Kind.Mesh).ToList();
        // Both materials of the one visible box, in list order, so the second is laid over the
        // first.
        Assert.Equal([new Rgba(10, 20, 30), new Rgba(0, 200, 255)], meshes.Select(m => m.Color));
        Assert.All(meshes, m => Assert.Equal(Vector3.Zero, m.World.Translation));
        _ = hidden;
    }

    [Fact]
    public void Materials_are_owned_per_renderer_and_a_frame_allocates_nothing()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var a = Renderer(loop, "a", Mesh.Box, Vector3.Zero, new Rgba(10, 10, 10));
        var b = Renderer(loop, "b", Mesh.Box, Vector3.One, new Rgba(10, 10, 10));
        a.Material.Color = new Rgba(255, 0, 0);
        // The two started with equal colours; only the one that was changed may differ.
        Assert.Equal(new Rgba(10, 10, 10), b.Material.Color);
        Assert.Same(a.Mesh, b.Mesh);
        // Twenty see-through objects give the far-to-near ordering real work while allocations are
        // measured.
        for (var i = 0; i < 20; i++) Renderer(loop, "glass", Mesh.Sphere, new Vector3(i, 0, i), new Rgba(1, 1, 1, 100));
        var burst = loop.CreateObject("burst").AddComponent<ParticleSystem>();
        var label = loop.CreateObject("label").AddComponent<WorldText>();
        label.Text = "x";
        Camera(loop, new Vector3(0, 0, -5), Vector3.Zero);
        // Played before the step, so the measured frames hold live particles as well.
        burst.Play();
        host.Step();
        // Recording is off because a growing list of calls would itself allocate and spoil the
        // count.
        var rec = new RecordingRenderer3D { Record = false };
        Assert.Equal(0, SteadyAllocation.Of(() => RenderWorld.Of(loop).RenderAll(rec), measured: 20));
        // The text was rendered once and reused through all those frames; only a new text, as set
        // next, renders it again.
        Assert.Equal(1, label.RenderCount);
        label.Text = "y";
        RenderWorld.Of(loop).RenderAll(rec);
        Assert.Equal(2, label.RenderCount);
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_along_the_pitched_forward_and_stops_on_null()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var target = loop.CreateObject("target").Transform;
        target.Position = new Vector3(1, 1, 1);
        target.LocalEulerAngles = new Vector3(0, 90, 0); // facing +x
        var cam = loop.CreateObject("camera").AddComponent<FollowCamera>();
        cam.Distance = 4;
        cam.Height = 1.5f;
        cam.Follow(target);
        host.Step();
        // Facing +x from x 1, four behind is x -3, and 1.5 above y 1 is 2.5; z stays 1.
        Assert.True(Vector3.Distance(new Vector3(-3, 2.5f, 1), cam.Transform.Position) < 1e-3f, $"{cam.Transform.Position}");
        var toTarget = Vector3.Normalize(target.Position - cam.Transform.Position);
        // The camera looks straight at the target's position, not along the target's own forward.
        Assert.True(Vector3.Dot(toTarget, cam.Transform.Forward) > 0.9999f);

        target.LocalEulerAngles = new Vector3(30, 90, 0); // pitched down: the camera rises behind
        // Without damping the camera must be in its new place after a single step.
        cam.Damping = 0;
        host.Step();
        // Pitched by 30 degrees, the 4 units behind rise by 4 × sin 30° = 2, so y goes from 2.5 to
        // about 4.5.
        Assert.True(cam.Transform.Position.Y > 2.5f + 1.9f);
        cam.Damping = 5;
        target.Position += new Vector3(10, 0, 0);
        var before = cam.Transform.Position;
        host.Step();
        var moved = cam.Transform.Position.X - before.X;
        Assert.InRange(moved, 0.1f, 9.9f); // damped: part of the way

        // Following nothing leaves the camera where it stands; the target's next move must not
        // reach it.
        cam.Follow(null);
        var still = cam.Transform.Position;
        target.Position += new Vector3(10, 0, 0);
        host.Step();
        Assert.Equal(still, cam.Transform.Position);
    }

    [Fact]
    public void A_particle_burst_plays_for_its_duration_restarts_and_stops()
    {
        using var host = Headless.Create(out _);
        var go = host.Loop.CreateObject("fx");
        go.Transform.Position = new Vector3(0, 1, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Count = 10;
        ps.Lifetime = 0.5f;
        ps.Speed = 2;
        // No spread and no gravity send every particle straight up, so a height can be worked out
        // from speed and time alone.
        ps.Spread = 0;
        ps.Gravity = 0;
        ps.Seed = 1;
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.True(ps.IsPlaying);
        // The whole burst is alive as soon as Play returns, before any step.
        Assert.Equal(10, ps.AliveCount);
        host.Step(15, 1f / 60); // 0.25 s
        // 15 frames of 1/60 s; at 2 units a second the particle climbs 0.5 from its start at y 1.
        Assert.Equal(0.25f, ps.Time, 3);
        Assert.Equal(1.5f, ps.ParticlePosition(0).Y, 2); // straight up at 2 units a second
        // Playing again in mid-burst starts over: the time is 0 and the particle is back at its
        // start.
        ps.Play(); // restart
        Assert.Equal(0f, ps.Time);
        Assert.Equal(1f, ps.ParticlePosition(0).Y, 3);
        // 31 frames are about 0.517 s, just past the lifetime of 0.5.
        host.Step(31, 1f / 60);
        Assert.False(ps.IsPlaying);
        // The clock stops at the duration and does not run on with the last frame's surplus.
        Assert.Equal(ps.Duration, ps.Time);
        Assert.Equal(0, ps.AliveCount);
        ps.Play();
        // Stopping in mid-burst removes the particles at once, without waiting for a step.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void A_blob_shadow_lies_on_the_ground_below_and_fades_with_height()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        var ground = loop.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The slab is 1 thick, so its top lies at y 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var body = loop.CreateObject("body");
        var shadow = body.AddComponent<BlobShadow>();
        shadow.MaxHeight = 4;
        shadow.Darkness = 0.5f;
        var alphas = new List<float>();
        foreach (var height in new[] { 0f, 2f, 3.9f, 4.5f })
        {
            body.Transform.Position = new Vector3(1, height, 2);
            // Asked directly with no step between heights, so it must work from the body's current
            // position. It returns false when there is no ground within MaxHeight.
            var placed = shadow.Place(out var point, out var normal, out var alpha);
            // A height without a shadow is noted as 0, which keeps one entry per height for the
            // checks below.
            alphas.Add(placed ? alpha : 0);
            if (!placed) continue;
            Assert.True(Vector3.Distance(new Vector3(1, 0.01f, 2), point) < 1e-5f, $"{point}");
            Assert.Equal(Vector3.UnitY, normal);
        }
        // The values fit Darkness × (1 - height / MaxHeight): 0.5 at 0, 0.5 × 0.5 = 0.25 at 2, 0.5
        // × 0.025 = 0.0125 at 3.9. At 4.5 the ground is out of reach.
        Assert.Equal(0.5f, alphas[0], 3);
        Assert.Equal(0.25f, alphas[1], 3);
        Assert.InRange(alphas[2], 0.001f, 0.02f);
        Assert.Equal(0f, alphas[3]);
    }

    [Fact]
    public void Primitive_meshes_have_unit_sizes_and_outward_normals()
    {
        foreach (var (mesh, size) in new[] { (Mesh.Box, new Vector3(1)), (Mesh.Sphere, new Vector3(1)), (Mesh.Capsule, new Vector3(1, 2, 1)),
                     (Mesh.Cylinder, new Vector3(1, 2, 1)), (Mesh.Ramp, new Vector3(1)), (Mesh.Plane, new Vector3(10, 0, 10)) })
        {
            var extent = mesh.BoundsMax - mesh.BoundsMin;
            Assert.True(Vector3.Distance(size, extent) < 1e-3f, $"{mesh.Name}: {extent}");
            var centre = (mesh.BoundsMax + mesh.BoundsMin) / 2;
            // Positions holds three corners for each triangle, so every third entry starts a new
            // face.
            for (var i = 0; i < mesh.Positions.Length; i += 3)
            {
                var face = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
                // A normal points outwards when it does not lean against the line from the mesh's
                // centre to the face; the small negative limit allows for rounding.
                Assert.True(Vector3.Dot(mesh.Normals[i], face - centre) >= -1e-4f || mesh == Mesh.Plane, $"{mesh.Name} face {i / 3}");
            }
        }
        var custom = Mesh.FromArrays("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        Assert.Equal(1, custom.TriangleCount);
        // No normals were given, so the mesh works them out. The triangle lies flat in x/z, and
        // Abs accepts up or down, whichever way its corners turn.
        Assert.Equal(1f, MathF.Abs(custom.Normals[0].Y), 4);
    }

    [Fact]
    public void Objects_outside_the_view_are_left_out_small_ones_draw_coarser_and_the_direct_path_draws_all_in_full()
    {
        using var host = Headless.Create(out _);
        var loop = host.Loop;
        Renderer(loop, "near", Mesh.Sphere, new Vector3(0, 0, -6), Rgba.White);
        Renderer(loop, "far", Mesh.Sphere, new Vector3(0, 0, 60), Rgba.White);
        Renderer(loop, "behind", Mesh.Sphere, new Vector3(0, 0, -12), Rgba.White);
        Renderer(loop, "beside", Mesh.Box, new Vector3(40, 0, 0), Rgba.White);
        // Its centre is out of view, its edge is not.
        Renderer(loop, "edge", Mesh.Plane, new Vector3(0, -6.5f, 0), Rgba.White);
        // The camera stands at z -8 looking along +z: "near" is 2 ahead, "far" 68 ahead, "behind"
        // 4 behind it, and "beside" 40 to the side at only 8 ahead.
        Camera(loop, new Vector3(0, 0, -8), Vector3.Zero);
        host.Step();

        var rec = new RecordingRenderer3D();
        RenderWorld.Of(loop).RenderAll(rec);
        // The z position identifies each object, as the call carries no name.
        var drawn = rec.Calls.Where(c => c.Kind == Kind.Mesh).Select(c => (c.World.Translation.Z, c.Mesh!)).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Same(Mesh.Sphere, drawn.Single(d => d.Z == -6).Item2);
        var far = drawn.Single(d => d.Z == 60).Item2;
        // The far sphere is drawn from a level with less than half the triangles, while the near
        // one above keeps the full mesh itself.
        Assert.True(far.TriangleCount < Mesh.Sphere.TriangleCount / 2, far.ToString());
        Assert.Contains(drawn, d => d.Item2 == Mesh.Plane);

        // The direct path leaves nothing out and never swaps in a coarser mesh, so all five
        // objects come through.
        RenderWorld.Of(loop).Path = RenderPath.Direct;
        // The recorder is used again, so the first frame's calls must go before counting.
        rec.Clear();
        RenderWorld.Of(loop).RenderAll(rec);
        Assert.Equal(5, rec.MeshCount);
        Assert.All(rec.Calls.Where(c => c.Kind == Kind.Mesh), c => Assert.Contains(c.Mesh!, new[] { Mesh.Sphere, Mesh.Box, Mesh.Plane }));
    }

    [Fact]
    public void Indexed_primitives_share_their_vertices_and_keep_every_triangle()
    {
        foreach (var mesh in new[] { Mesh.Box, Mesh.Sphere, Mesh.Sphere.Coarser!, Mesh.Capsule, Mesh.Cylinder, Mesh.Ramp, Mesh.Plane, Mesh.Quad, Mesh.Disc })
        {
            var indexed = mesh.Indexed;
            // One index for each original corner, so no triangle was dropped or added.
            Assert.Equal(mesh.Positions.Length, indexed.Indices.Length);
            for (var t = 0; t < indexed.Indices.Length; t += 3)
            {
                // The same corners in the same turn, ending on one that carries the face's normal.
                var corners = new[] { 0, 1, 2 }.Select(k => indexed.Positions[indexed.Indices[t + k]]).ToArray();
                // Indexing may turn a triangle's corners round but not reverse them. Shift is
                // where the first original corner ended up: with shift 1 the stored order is c, a,
                // b. A missing corner gives -1.
                var shift = Array.IndexOf(corners, mesh.Positions[t]);
                Assert.True(shift >= 0, $"{mesh.Name} face {t / 3}");
                for (var k = 0; k < 3; k++) Assert.Equal(mesh.Positions[t + k], corners[(shift + k) % 3]);
                // The face's normal is read from the third index, so that corner's vertex has to
                // be the one that holds it.
                Assert.True(Vector3.Distance(mesh.Normals[t], indexed.Normals[indexed.Indices[t + 2]]) < 1e-4f, $"{mesh.Name} face {t / 3} normal");
            }
            // Sharing must save something on every mesh, even those of a few triangles.
            Assert.True(indexed.VertexCount < mesh.Positions.Length, $"{mesh.Name}: {indexed.VertexCount} of {mesh.Positions.Length}");
        }
        // A sphere's grid: about one vertex per ring and seam line, not six per quad.
        Assert.InRange(Mesh.Sphere.Indexed.VertexCount, 16 * 9, 17 * 11 + 32);
    }

    [Fact]
    public void Smooth_primitives_share_one_normal_per_surface_point_and_keep_every_level_and_triangle()
    {
        foreach (var (smooth, flat) in new[] { (Mesh.SmoothSphere, Mesh.Sphere), (Mesh.SmoothCapsule, Mesh.Capsule), (Mesh.SmoothCylinder, Mesh.Cylinder) })
        {
            Assert.True(smooth.Smooth && !flat.Smooth, smooth.Name);
            Assert.True(smooth.Closed, smooth.Name);
            Assert.True(Vector3.Distance(flat.BoundsMax - flat.BoundsMin, smooth.BoundsMax - smooth.BoundsMin) < 1e-3f, smooth.Name);
            // Walks the smooth mesh and its flat twin down their coarser levels together. The
            // smooth chain sets the length; a flat chain that ended sooner would fail on the null.
            for (Mesh? level = smooth, flatLevel = flat; level != null; level = level.Coarser, flatLevel = flatLevel!.Coarser)
            {
                Assert.True(level.Smooth, level.ToString());
                Assert.Equal(flatLevel!.TriangleCount, level.TriangleCount);
                var indexed = level.Indexed;
                Assert.Equal(level.Positions.Length, indexed.Indices.Length);
                // Gathers the different normals found at each point. The keys match on exact
                // coordinates, so corners meant to meet must have identical positions.
                var normalsAt = new Dictionary<Vector3, HashSet<Vector3>>();
                for (var t = 0; t < indexed.Indices.Length; t++)
                {
                    // Each corner keeps its place, its winding and its own normal.
                    var v = indexed.Indices[t];
                    // Stricter than for the flat meshes: index t must lead to corner t itself,
                    // with no turning round.
                    Assert.Equal(level.Positions[t], indexed.Positions[v]);
                    Assert.Equal(level.Normals[t], indexed.Normals[v]);
                    Assert.Equal(1f, indexed.Normals[v].Length(), 3);
                    if (!normalsAt.TryGetValue(indexed.Positions[v], out var set)) normalsAt[indexed.Positions[v]] = set = [];
                    set.Add(indexed.Normals[v]);
                }
                // Round surfaces have one normal per point; the cylinder's rims also carry their caps' up and down.
                var most = normalsAt.Values.Max(n => n.Count);
                Assert.True(most <= (smooth == Mesh.SmoothCylinder ? 2 : 1), $"{level}: {most} normals at one point");
                // Fewer than two vertices for every three corners, written as a product to stay in
                // whole numbers.
                Assert.True(indexed.VertexCount * 3 < level.Positions.Length * 2, $"{level}: {indexed.VertexCount} vertices of {level.Positions.Length} corners");
            }
        }
        // A sphere's grid as the flat one's: one vertex per ring and seam line.
        Assert.InRange(Mesh.SmoothSphere.Indexed.VertexCount, 16 * 9, 17 * 11 + 32);
        // A sphere's surface normal points away from its centre.
        var sphere = Mesh.SmoothSphere;
        for (var i = 0; i < sphere.Positions.Length; i++)
            Assert.True(Vector3.Distance(Vector3.Normalize(sphere.Positions[i]), sphere.Normals[i]) < 1e-4f);
    }
}
