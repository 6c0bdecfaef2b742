/*
 * Renders two scenes in a real window, saves a screenshot of each, and checks pixels at places
 * found by projecting world points through the scene's own camera. Each test builds all its
 * objects first and then calls Run, during which a Shooter counts updates, requests the image and
 * quits the loop. Only after Run returns is the image loaded, sampled and unloaded. Lighting
 * alters object colours, so the checks compare channels or brightness, and only the UI panel must
 * match exactly. With SCENE_SHOT set the images are kept, otherwise they are temporary files
 * deleted at the end.
 */
using System.Numerics;
using Engine.Particles;
using Engine.Physics;
using Engine.Render3D;
using Engine.Tests.Core;
using Engine.Ui;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Mesh = Engine.Render3D.Mesh;

namespace Engine.Tests.Render3D;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share this name do not
/// have windows open at the same time.
/// </summary>
[Collection("Window")]
public class SceneWindowTests
{
    private const int Width = 1280, Height = 720;
    private static readonly Rgba Floor = new(80, 170, 80);
    private static readonly Rgba Red = new(220, 40, 40);
    private static readonly Rgba Blue = new(40, 80, 230);
    private static readonly Rgba Yellow = new(230, 200, 40);
    private static readonly Rgba Magenta = new(230, 40, 230);
    private static readonly Rgba PanelColor = new(30, 30, 30);

    /// <summary>
    /// Counts its own updates, asks for the screenshot on the sixth and quits on the eighth. The
    /// gap gives the host time to write the image before the loop ends, so quitting on the same
    /// update would risk a missing file. Host and Shot must be set before the loop runs.
    /// </summary>
    private sealed class Shooter : Component
    {
        public string Shot = "";
        public WindowHost? Host;
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 6) Host!.RequestScreenshot(Shot);
            if (_frames == 8) Loop.Application.Quit();
        }
    }

    /// <summary>
    /// Sets a world position and a local scale, where null means a scale of one. The object is
    /// returned so that the caller can add a collider, change the layer or use it as a parent.
    /// </summary>
    private static GameObject Solid(EngineLoop loop, string name, Mesh mesh, Vector3 at, Rgba color, Vector3? scale = null)
    {
        var go = loop.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        return go;
    }

    [DisplayFact]
    public void A_small_scene_draws_lit_boxes_a_shadow_text_particles_under_the_ui()
    {
        var keep = Environment.GetEnvironmentVariable("SCENE_SHOT");
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"scene-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false },
            new EngineOptions { LogSinks = [log] });
        var loop = host.Loop;
        // The number must match the Layer given to the hidden box below, and the name must match
        // the one in the camera's culling mask.
        Layers.Define(13, "SceneWindowHidden");

        var floor = Solid(loop, "floor", Mesh.Plane, Vector3.Zero, Floor, new Vector3(2, 1, 2));
        floor.AddComponent<PlaneCollider>();
        Solid(loop, "red", Mesh.Box, new Vector3(-3, 0.5f, 1), Red);
        Solid(loop, "blue", Mesh.Box, new Vector3(3, 0.5f, 1), Blue);
        // Scaled by 1.5 and centred at height 0.75, the box stands on the floor, with its top at
        // 1.5 and its near face at z = 4 - 0.75 = 3.25. The brightness samples below rely on these
        // numbers.
        Solid(loop, "yellow", Mesh.Box, new Vector3(0, 0.75f, 4), Yellow, new Vector3(1.5f));
        var hidden = Solid(loop, "hidden", Mesh.Box, new Vector3(-1.5f, 0.5f, -2), Magenta);
        hidden.GetComponent<MeshRenderer>()!.Layer = 13;

        var body = Solid(loop, "body", Mesh.Capsule, new Vector3(1.2f, 1, -2), new Rgba(240, 140, 60));
        var feet = loop.CreateObject("feet", body);
        // Set in world space after parenting, so the shadow's object lies at floor height although
        // its parent's centre is at height 1.
        feet.Transform.Position = new Vector3(1.2f, 0, -2);
        feet.AddComponent<BlobShadow>().Radius = 1.2f;
        var label = loop.CreateObject("label");
        label.Transform.Position = new Vector3(1.2f, 2.6f, -2);
        var text = label.AddComponent<WorldText>();
        text.Text = "Player";
        text.Height = 0.5f;
        text.Facing = QuadFacing.YawToCamera;

        var fx = loop.CreateObject("fx");
        fx.Transform.Position = new Vector3(-1, 1.5f, 2);
        var burst = fx.AddComponent<ParticleSystem>();
        burst.Count = 40;
        burst.Spread = 180;
        // Slow enough that even a few long frames on a loaded machine keep the sparks off the sampled faces.
        burst.Speed = 0.4f;
        burst.Gravity = 0;
        burst.Lifetime = 5;
        burst.StartSize = burst.EndSize = 0.3f;
        burst.StartColor = new Rgba(255, 240, 120);
        burst.EndColor = new Rgba(255, 240, 120, 200);
        // A fixed seed gives the same spread of particles on each run, so the spark count below
        // does not depend on chance.
        burst.Seed = 7;

        var camGo = loop.CreateObject("camera");
        camGo.Transform.Position = new Vector3(0, 6, -10);
        camGo.Transform.LookAt(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        var camera = camGo.AddComponent<Camera3D>();
        camera.Background = new Rgba(30, 40, 70);
        // The complement of the mask leaves every layer visible except the hidden box's own.
        camera.CullingMask = ~LayerMask.GetMask("SceneWindowHidden");

        var size = new Vector2(Width, Height);
        // Projects a world point to a pixel of the screenshot. This works because size equals the
        // fixed window size. A point behind the camera throws instead of yielding a meaningless
        // pixel to sample.
        Vector2 At(Vector3 p) => camera.WorldToScreen(p, size, out var s) ? s : throw new InvalidOperationException("behind the camera");
        var blue = At(new Vector3(3, 0.5f, 1));

        // A panel whose left edge runs through the blue box's centre (canvas units are 1.5 pixels).
        var canvas = UiFactory.Canvas(loop);
        var panel = UiFactory.Image(canvas.GameObject, "panel", PanelColor);
        // Multiplying by 1.5 turns pixels into canvas units. The panel starts 60 pixels above the
        // box's centre and is 300 units, or 200 pixels, high, so the centre's row crosses it.
        panel.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(blue.X * 1.5f, (blue.Y - 60) * 1.5f), new Vector2(300, 300), Vector2.Zero);

        var shooter = loop.CreateObject("shooter").AddComponent<Shooter>();
        shooter.Host = host;
        shooter.Shot = shot;
        burst.Play();
        try
        {
            // The Shooter normally ends the run at its eighth update; the limit stops a loop that
            // never receives the quit.
            host.Run(maxFrames: 600);
            var image = Raylib.LoadImage(shot);
            try
            {
                Rgba Pixel(Vector2 p) => Rgba(Raylib.GetImageColor(image, (int)p.X, (int)p.Y));
                Assert.Equal(Width, image.Width);

                // The box is centred at z = 1, so z = 0.5 is the middle of the face turned to the
                // camera. Comparing red with twice the other channels tolerates lighting that dims
                // them all.
                var red = Pixel(At(new Vector3(-3, 0.5f, 0.5f)));
                Assert.True(red.R > 120 && red.R > 2 * red.G && red.R > 2 * red.B, $"red box centre is {red}");

                var top = Brightness(Pixel(At(new Vector3(0, 1.5f, 3.8f))));
                var front = Brightness(Pixel(At(new Vector3(0, 0.75f, 3.25f))));
                Assert.True(MathF.Abs(top - front) > 20, $"lit {top} and unlit {front} faces look alike");

                // The first point is about 0.64 from the shadow's centre, inside its radius of
                // 1.2. The second is about 1.86 away at the same depth, so it shows bare floor.
                var shade = Brightness(Pixel(At(new Vector3(1.65f, 0, -2.45f))));
                var beside = Brightness(Pixel(At(new Vector3(-0.6f, 0, -2.45f))));
                Assert.True(shade < beside - 10, $"shadow {shade} not darker than floor {beside}");

                var textAt = At(label.Transform.Position);
                // Counts near-white pixels in a box 81 wide and 21 high around the label, because
                // glyph shapes make any single pixel unreliable.
                var white = 0;
                for (var y = (int)textAt.Y - 10; y <= textAt.Y + 10; y++)
                for (var x = (int)textAt.X - 40; x <= textAt.X + 40; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                }
                Assert.True(white > 15, $"only {white} text pixels");

                // Twelve pixels right of the shared edge must be pure panel colour, and twelve
                // pixels left must still be blue box. Together they show that the UI covers the
                // scene only where the panel lies.
                Assert.Equal(PanelColor, Pixel(blue + new Vector2(12, 0)));
                var blueSide = Pixel(blue - new Vector2(12, 0));
                Assert.True(blueSide.B > 2 * blueSide.R, $"blue box beside the panel is {blueSide}");

                var gone = Pixel(At(new Vector3(-1.5f, 0.5f, -2.5f)));
                Assert.False(gone.R > 150 && gone.B > 150 && gone.G < 100, $"hidden box drawn: {gone}");

                var sparks = 0;
                var fxAt = At(fx.Transform.Position);
                // Samples every second pixel. The upper limit on blue leaves out white text, and
                // the lower one lies above the yellow box's own blue of 40.
                for (var y = (int)fxAt.Y - 80; y <= fxAt.Y + 80; y += 2)
                for (var x = (int)fxAt.X - 80; x <= fxAt.X + 80; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 180 && c.B > 60 && c.B < 200) sparks++;
                }
                Assert.True(sparks > 10, $"only {sparks} particle pixels");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a run that failed before the
            // screenshot still reports its own error.
            if (keep == null) File.Delete(shot);
        }
    }

    [DisplayFact]
    public void A_smooth_sphere_shades_across_its_faces_where_a_flat_one_shows_its_facets()
    {
        var keep = Environment.GetEnvironmentVariable("SCENE_SHOT");
        // A kept path such as a.png becomes a.smooth.png, so this test does not overwrite the
        // other test's image.
        var shot = keep != null ? Path.ChangeExtension(keep, ".smooth.png") : Path.Combine(Path.GetTempPath(), $"smooth-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }, new EngineOptions());
        var loop = host.Loop;
        var grey = new Rgba(200, 200, 200);
        Solid(loop, "flat", Mesh.Sphere, new Vector3(-1.6f, 0, 0), grey, new Vector3(3));
        Solid(loop, "smooth", Mesh.SmoothSphere, new Vector3(1.6f, 0, 0), grey, new Vector3(3));
        var camGo = loop.CreateObject("camera");
        camGo.Transform.Position = new Vector3(0, 0, -8);
        camGo.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        var camera = camGo.AddComponent<Camera3D>();
        camera.Background = new Rgba(0, 0, 0);
        var shooter = loop.CreateObject("shooter").AddComponent<Shooter>();
        shooter.Host = host;
        shooter.Shot = shot;
        try
        {
            host.Run(maxFrames: 600);
            var image = Raylib.LoadImage(shot);
            try
            {
                var size = new Vector2(Width, Height);
                // Along a row through each sphere's middle: the distinct shades, and the largest step between neighbours.
                (int Shades, float Step) Row(Vector3 centre)
                {
                    Assert.True(camera.WorldToScreen(centre, size, out var at));
                    Assert.True(camera.WorldToScreen(centre + new Vector3(1.2f, 0, 0), size, out var edge));
                    // The absolute value makes the scan independent of which way world x runs on
                    // screen. A reach of 1.2 units stays short of the sphere's outline, where the
                    // black background would add a false jump.
                    var half = (int)MathF.Abs(edge.X - at.X);
                    var shades = new HashSet<int>();
                    var step = 0f;
                    // Brightness is never negative, so -1 marks that there is no earlier pixel to
                    // compare with.
                    var last = -1f;
                    for (var x = (int)at.X - half; x <= at.X + half; x++)
                    {
                        var b = Brightness(Rgba(Raylib.GetImageColor(image, x, (int)at.Y)));
                        shades.Add((int)b);
                        if (last >= 0) step = MathF.Max(step, MathF.Abs(b - last));
                        last = b;
                    }
                    return (shades.Count, step);
                }
                var flat = Row(new Vector3(-1.6f, 0, 0));
                var smooth = Row(new Vector3(1.6f, 0, 0));
                // A flat facet repeats one shade over many pixels, so it yields few shades and
                // large jumps. With 12 flat shades, for example, the smooth sphere needs at least
                // 41.
                Assert.True(smooth.Shades > 40 && smooth.Shades > 3 * flat.Shades, $"smooth {smooth.Shades} shades, flat {flat.Shades}");
                Assert.True(smooth.Step < 6 && flat.Step > 8, $"largest step: smooth {smooth.Step}, flat {flat.Step}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (keep == null) File.Delete(shot);
        }
    }

    private static Rgba Rgba(Color c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// Plain mean of the three channels, from 0 to 255, ignoring alpha: (80, 170, 80) gives 110.
    /// </summary>
    private static float Brightness(Rgba c) => (c.R + c.G + c.B) / 3f;
}
