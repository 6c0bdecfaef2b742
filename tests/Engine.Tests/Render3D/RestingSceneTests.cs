/*
 * Checks that the engine tells a resting scene from a changing one and draws it less often. Build
 * makes the same small scene for both tests. The first reads a SceneSignature in a headless loop
 * after each change; the second runs a real window, where a Script component changes the scene at
 * fixed frame numbers and notes how many frames were drawn. Its counts and the screenshot are
 * examined after the run has ended.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Render3D;
using Engine.Tests.Core;
using Engine.Ui;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Tests.Render3D;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class never runs beside
/// another of the same collection.
/// </summary>
[Collection("Window")]
public class RestingSceneTests
{
    private const float Dt = 1f / 60;
    private static readonly Rgba FigureColor = new(220, 40, 40);
    private static readonly Rgba Sky = new(30, 40, 70);

    /// <summary>Falls as a walking figure does: each frame a little down onto whatever holds it up.</summary>
    private sealed class Gravity : Component
    {
        /// <summary>
        /// Two units a second downwards, about 0.033 a frame at 60 fps. The object must carry a
        /// CharacterController, or the first update throws.
        /// </summary>
        protected override void Update() => GetComponent<CharacterController>()!.Move(new Vector3(0, -2f * Loop.Time.DeltaTime, 0));
    }

    /// <summary>A figure on a floor whose arm sways while it idles and swings while it runs; a camera and a name label.</summary>
    private sealed record Rig(GameObject Figure, Animator Animator, MeshRenderer Body, Camera3D Camera, WorldText Label);

    /// <summary>
    /// The clips find the arm by its object name, so the child must stay called "arm" for the
    /// tracks to move it.
    /// </summary>
    private static Rig Build(EngineLoop loop)
    {
        var floor = loop.CreateObject("floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Plane;
        floor.Material.Color = new Rgba(80, 170, 80);
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        floor.GameObject.AddComponent<PlaneCollider>();
        var figure = loop.CreateObject("figure");
        figure.AddComponent<CharacterController>();
        figure.AddComponent<Gravity>();
        var body = loop.CreateObject("body", figure).AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Capsule;
        body.Material.Color = FigureColor;
        // The capsule mesh is 2 high around its centre, so raising it by 1 puts its foot at the
        // figure's origin.
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = loop.CreateObject("arm", figure).AddComponent<MeshRenderer>();
        arm.Mesh = Mesh.Sphere;
        arm.Transform.LocalPosition = new Vector3(0.7f, 1, 0);
        arm.Transform.LocalScale = new Vector3(0.3f);
        var animator = figure.AddComponent<Animator>();
        // Speed_f picks the clip: 0 is idle and 4 is run, the values the tests set. Each clip
        // lasts one full turn of its sine or circle, so it loops without a jump.
        animator.SetBlend("Speed_f",
            (0, new AnimationClip("idle", 1.6f).Track("arm", t => BonePose.Moved(new Vector3(0, 0.05f * MathF.Sin(t * MathF.Tau / 1.6f), 0)))),
            // The run swings the arm round a circle: a swing to and fro poses it alike on both sides of a turn, and two
            // frames falling there (real frame times) would rightly be drawn once.
            (4, new AnimationClip("run", 1.5f).Track("arm", t => BonePose.Moved(Circle(t * MathF.Tau / 1.5f, 0.5f)))));
        animator.AddOneShot("Wave_t", new AnimationClip("wave", 0.5f, loop: false).Track("arm", _ => BonePose.Moved(Vector3.UnitY)));
        var label = loop.CreateObject("label", figure).AddComponent<WorldText>();
        label.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        label.Text = "Player";
        label.Facing = QuadFacing.YawToCamera;
        var cameraObject = loop.CreateObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 3, -6);
        cameraObject.Transform.LookAt(new Vector3(0, 1, 0), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera3D>();
        camera.Background = Sky;
        return new Rig(figure, animator, body, camera, label);
    }

    /// <summary>
    /// A circle in the y/z plane, starting on +z at angle 0.
    /// </summary>
    private static Vector3 Circle(float angle, float radius) => new(0, radius * MathF.Sin(angle), radius * MathF.Cos(angle));

    [Fact]
    public void The_scene_signature_ignores_a_resting_animators_sway_and_moves_with_everything_else_drawn()
    {
        using var host = Headless.Create(out _);
        var rig = Build(host.Loop);
        var signature = new SceneSignature();
        var world = RenderWorld.Of(host.Loop);
        var size = new Vector2(1280, 720);
        host.Step(Dt);
        // Taken while idling. The 20 frames that follow move the arm in its idle sway, and the
        // signature must not follow it.
        var still = signature.Of(world, size);
        Assert.True(signature.Resting);
        // The figure settles on the floor by millionths of a unit a frame: no change on screen.
        host.Step(20, Dt);
        Assert.Equal(still, signature.Of(world, size));

        // Holds every signature so far. Add returns false for a repeat, so each change must give a
        // value not seen before, not merely one that differs from the last.
        var seen = new HashSet<int> { still };
        void Changed(Action change, bool resting = true)
        {
            change();
            host.Step(Dt);
            Assert.True(seen.Add(signature.Of(world, size)), "the signature did not move");
            Assert.Equal(resting, signature.Resting);
        }

        Changed(() => rig.Figure.Transform.Position = new Vector3(0.5f, 0, 0));
        Changed(() => rig.Body.Material.Color = new Rgba(200, 40, 40));
        Changed(() => rig.Body.Transform.LocalScale = new Vector3(1.2f));
        Changed(() => rig.Label.Text = "Player 2");
        Changed(() => rig.Camera.Transform.Position = new Vector3(0, 3.5f, -6));
        Changed(() => rig.Animator.SetTrigger("Wave_t"), resting: false);
        // One second outlasts the wave of half a second, so what is found next comes from the run
        // and not from the wave.
        host.Step(60, Dt);
        Changed(() => rig.Animator.SetFloat("Speed_f", 4), resting: false);
        // Running, the swing moves the picture every frame.
        Changed(() => { }, resting: false);

        Assert.Equal(0, SteadyAllocation.Of(() => signature.Of(world, size), measured: 1));
    }

    /// <summary>
    /// Drives the window test from inside the loop, counting its own updates. The public fields
    /// must be set before the host runs; each result is the growth of DrawnFrames since the last
    /// mark.
    /// </summary>
    private sealed class Script : Component
    {
        public WindowHost Host = null!;
        public Rig Rig = null!;
        public string Shot = "";
        public long RestingDrawn, RunningDrawn, StillDrawn;
        private int _frames;
        private long _mark;

        protected override void Update()
        {
            switch (++_frames)
            {
                case 20:
                    _mark = Host.DrawnFrames;
                    break;
                case 60:
                    RestingDrawn = Host.DrawnFrames - _mark;
                    // The mark is taken in the same update as the switch to running, so the 20
                    // frames up to 80 belong to the run.
                    Rig.Animator.SetFloat("Speed_f", 4);
                    _mark = Host.DrawnFrames;
                    break;
                case 80:
                    RunningDrawn = Host.DrawnFrames - _mark;
                    Rig.Animator.SetFloat("Speed_f", 0);
                    // With the animator off nothing sways any more. Counting starts ten frames
                    // later, so drawing still caused by this change stays out of it.
                    Rig.Animator.Enabled = false;
                    break;
                case 90:
                    _mark = Host.DrawnFrames;
                    break;
                case 130:
                    StillDrawn = Host.DrawnFrames - _mark;
                    Host.RequestScreenshot(Shot);
                    break;
                // Quits two updates after the request, which leaves the host frames in which to
                // write the picture.
                case 132:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    [DisplayFact]
    public void An_idling_figure_is_drawn_at_the_resting_rate_a_running_one_every_frame_a_still_scene_not_again()
    {
        // A fresh name for every run, so runs at the same time do not overwrite each other's
        // picture.
        var shot = Path.Combine(Path.GetTempPath(), $"resting-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Resizable = false, RestingFrameRate = 15 },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        // With a resting rate of 15 this cap makes an idle scene draw one frame in four.
        host.Loop.Time.TargetFrameRate = 60;
        var script = host.Loop.CreateObject("script").AddComponent<Script>();
        script.Host = host;
        script.Rig = Build(host.Loop);
        script.Shot = shot;
        try
        {
            // The script quits at its frame 132; the limit ends the run if it never gets there.
            host.Run(maxFrames: 400);

            // 40 idle frames at a quarter of the 60 fps cap: 10, a few more if the window was exposed meanwhile.
            Assert.InRange(script.RestingDrawn, 8, 16);
            // Exact, unlike the idle count: while running, no frame may be skipped or drawn twice.
            Assert.Equal(20, script.RunningDrawn);
            Assert.InRange(script.StillDrawn, 0, 3);
            var image = Raylib.LoadImage(shot);
            try
            {
                // Finds the pixel of the body's centre with the camera itself, at the window's
                // size, which the picture must share.
                Assert.True(script.Rig.Camera.WorldToScreen(new Vector3(0, 1, 0), new Vector2(640, 360), out var body));
                var figure = Raylib.GetImageColor(image, (int)body.X, (int)body.Y);
                // Shading changes the exact colour, so only a clear red is asked for; the sky
                // below is compared exactly.
                Assert.True(figure.R > 120 && figure.R > 2 * figure.G, $"the figure's body is {figure}");
                var sky = Raylib.GetImageColor(image, 10, 10);
                Assert.Equal((Sky.R, Sky.G, Sky.B), (sky.R, sky.G, sky.B));
            }
            finally
            {
                // The image lives in native memory that the garbage collector does not free, so it
                // is released even when an assertion throws.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the picture can be kept for a look; the copy
            // must come before the delete.
            if (Environment.GetEnvironmentVariable("SCENE_SHOT") is { } keep) File.Copy(shot, keep, overwrite: true);
            File.Delete(shot);
        }
    }
}
