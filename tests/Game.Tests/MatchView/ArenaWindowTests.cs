/*
 * Renders the shipped arenas in a window and checks pixels of the saved screenshots. A test builds
 * its arenas and a camera, hands them to a director component and calls host.Run, during which the
 * director's Update counts frames, changes the scene, requests shots and finally quits. After Run
 * returns, the test loads the pictures, projects known world points to pixels through the same
 * camera and compares the colours there using Like. The projection is right only if the camera has
 * the pose it had for the shot, so tests whose director moves it set the pose again for each
 * picture.
 */
using System.Numerics;
using Code.App.Looks;
using Code.MatchView.Arena;
using Code.MatchView.Characters;
using Code.MatchView.Games;
using Engine;
using Engine.Render3D;
using Engine.Ui;
using Plix.Shared.Data.Arenas;
using Plix.Shared.Data.Entity.Games;
using Plix.Shared.Data.RoomMessages;
using Game.Tests.Ui;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Camera3D = Engine.Render3D.Camera3D;

namespace Game.Tests.MatchView;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because raylib
/// works with a single window per process.
/// </summary>
[Collection("Window")]
public class ArenaWindowTests
{
    /// <summary>
    /// Both the window size and the size given to WorldToScreen; if the two differed, projected
    /// points would land on the wrong pixels.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>Shows each arena alone in turn under its overview camera and takes a picture of it.</summary>
    private sealed class Director : Component
    {
        /// <summary>
        /// The test fills these fields before host.Run, because the first Update already reads
        /// them.
        /// </summary>
        public WindowHost Host = null!;
        public List<BuiltArena> Arenas = [];
        public Camera3D Camera = null!;
        public string Folder = "";
        private int _frames;

        protected override void Update()
        {
            // An arena gets six frames: at _frames = 15, index is 2 and phase is 3. Phase 0 sets
            // the scene and phase 4 asks for the picture, which leaves frames for the view to
            // settle and one more before the next arena replaces it.
            var index = _frames / 6;
            var phase = _frames % 6;
            _frames++;
            // Reached six frames after the last arena began, so its shot was requested two frames
            // earlier. With no arenas it quits on the first update.
            if (index >= Arenas.Count)
            {
                Loop.Application.Quit();
                return;
            }

            var arena = Arenas[index];
            if (phase == 0)
            {
                // Switches the others off as well as this one on, so that no other arena can cover
                // the sampled points or the sky.
                foreach (var other in Arenas)
                    other.Root.SetActive(other == arena);
                Aim(Camera, arena);
            }
            else if (phase == 4)
            {
                Host.RequestScreenshot(ShotOf(Folder, arena));
            }
        }
    }

    /// <summary>
    /// Used both to save and to load the picture, so the two sides can't drift apart. Arenas need
    /// distinct ids, or a later shot would overwrite an earlier one.
    /// </summary>
    private static string ShotOf(string folder, BuiltArena arena) => Path.Combine(folder, $"arena-{arena.Data.Id}.png");

    /// <summary>
    /// Called by the director before the shot and by the test afterwards, to give WorldToScreen the
    /// same pose. An arena whose look has no Camera or CameraTarget makes V throw.
    /// </summary>
    private static void Aim(Camera3D camera, BuiltArena arena)
    {
        camera.Transform.Position = V(arena.Data.Look.Camera!);
        camera.Transform.LookAt(V(arena.Data.Look.CameraTarget!), Vector3.UnitY);
        camera.Background = CharacterLook.ParseColor(arena.Data.Look.Background);
    }

    /// <summary>
    /// Needs at least three elements, in x, y, z order; a shorter array throws.
    /// </summary>
    private static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    /// <summary>The arena's main colours: a point on the surface and the colour it is painted.</summary>
    private static (string What, Vector3 At, Rgba Color)[] MainColours(BuiltArena arena)
    {
        // By this code's convention the first piece is the floor, or the water of the islands
        // arena. It is read before the switch, so an arena without pieces throws whatever its game
        // type.
        var floor = arena.Data.Pieces[0];
        var list = new List<(string, Vector3, Rgba)>();
        // Raises the centre by half the height: a box centred at y = -0.5 with height 1 gives a
        // point at y = 0.
        Vector3 Top(ArenaBox box) => box.Centre + new Vector3(0, box.Size[1] / 2, 0);
        switch (arena.Data.GameType)
        {
            case GameType.Platforms:
                list.Add(("glass", Top(arena.Data.Platforms[4].Box), ArenaPalette.Glass));
                break;
            case GameType.TrafficLight:
                // Positions 5 and 10 are the tiles the test paints red and green before the run;
                // change them there and here together.
                list.Add(("red tile", Top(arena.Data.Tiles[5].Box), ArenaPalette.Red));
                list.Add(("green tile", Top(arena.Data.Tiles[10].Box), ArenaPalette.Green));
                list.Add(("red lamp", V(arena.Data.Look.TrafficLight!) + new Vector3(0, -0.6f, 0.55f), ArenaPalette.Red));
                break;
            case GameType.Islands:
                list.Add(("island", Top(arena.Data.Islands[0].Box), ArenaPalette.Sand));
                // The sideways offsets here and in the floor cases below move the sample off the
                // middle of the piece, where other things may stand.
                list.Add(("water", Top(floor.Box) + new Vector3(12, 0, 12), CharacterLook.ParseColor(floor.Color)));
                break;
            case GameType.RedGreen:
                list.Add(("floor", Top(floor.Box) + new Vector3(3, 0, 5), CharacterLook.ParseColor(floor.Color)));
                list.Add(("doll", V(arena.Data.Doll!) + new Vector3(0, 3.5f, -1.8f), ArenaPalette.Doll));
                break;
            case GameType.LavaFloor:
                list.Add(("floor", Top(floor.Box) + new Vector3(-5, 0, 5), CharacterLook.ParseColor(floor.Color)));
                list.Add(("lava", Top(arena.Data.Lava!.Box) + new Vector3(0, 0, -12.8f), ArenaPalette.Lava));
                break;
            case GameType.ReachFinish:
                list.Add(("bridge", Top(arena.Data.Pieces[1].Box), CharacterLook.ParseColor(arena.Data.Pieces[1].Color)));
                break;
            default:
                list.Add(("floor", Top(floor.Box) + new Vector3(-5, 0, 5), CharacterLook.ParseColor(floor.Color)));
                break;
        }

        // The wall that keeps a finished player in, seen on its front face beside the middle.
        if (arena.Data.Pieces.FirstOrDefault(p => p.Tag == "Barrier" && p.Size[0] > p.Size[2]) is { } barrier)
        {
            // For a barrier of size 10 x 4 x 1 the offset from its centre is (3, 0.8, -0.51): to
            // one side, a little up, and 0.01 outside the face on the negative z side.
            var face = barrier.Box.Centre + new Vector3(barrier.Size[0] * 0.3f, barrier.Size[1] * 0.2f, (-barrier.Size[2] / 2) - 0.01f);
            list.Add(("barrier", face, CharacterLook.ParseColor(barrier.Color)));
        }

        return [.. list];
    }

    /// <summary>Same hue whatever the shading: channel shares within 0.08 and not far darker.</summary>
    private static bool Like(Color c, Rgba e)
    {
        // The added 1 keeps the division below defined for pure black.
        float cs = c.R + c.G + c.B + 1, es = e.R + e.G + e.B + 1;
        // Dividing by the sum cancels brightness: (100, 50, 49) against (200, 100, 99) gives
        // shares of 0.5, 0.25 and about 0.25 for both, and the sum 200 beats 0.3 * 400 = 120, so
        // they match. Brighter pixels have no upper limit, and greys match one another because
        // their shares are all near a third.
        return Math.Abs((c.R / cs) - (e.R / es)) < 0.08f && Math.Abs((c.G / cs) - (e.G / es)) < 0.08f
            && Math.Abs((c.B / cs) - (e.B / es)) < 0.08f && cs > es * 0.3f;
    }

    /// <summary>Takes the islands at rest, names one to sink with the clock stopped at the warning's start, takes them again.</summary>
    private sealed class IslandsDirector : Component
    {
        public WindowHost Host = null!;
        public BuiltArena Arena = null!;
        public string Resting = "", Warned = "";
        private int _frames;

        protected override void Update()
        {
            // The switch sees the count before the increment, so case 4 is the fifth update. The
            // warning starts two frames after the resting shot is requested, and the run quits
            // three frames after the warned one.
            switch (_frames++)
            {
                case 4:
                    Host.RequestScreenshot(Resting);
                    break;
                case 6:
                    // Stopped game time keeps the first flash and the first swing on screen, whatever the frame rate.
                    Loop.Time.TimeScale = 0;
                    Arena.Islands[0].StartDestroying(3000);
                    break;
                case 9:
                    Host.RequestScreenshot(Warned);
                    break;
                case 12:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    /// <summary>
    /// Compares two shots from one fixed camera, so a difference at the same pixel comes from the
    /// island and not from the view. Island 0 is warned; island 1 is the control that must keep its
    /// colour.
    /// </summary>
    [DisplayFact]
    public void An_island_in_its_warning_time_differs_from_a_resting_one()
    {
        // ARENA_SHOTS picks a folder for looking at the pictures; otherwise a fresh GUID keeps
        // runs from reading each other's files.
        var folder = Environment.GetEnvironmentVariable("ARENA_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"islands-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var loop = host.Loop;
        MatchLayers.Ensure();
        // Single makes the test fail at once if the shipped content has no islands arena, or more
        // than one.
        var data = ArenaBuilder.ReadShipped(Path.Combine(AppContext.BaseDirectory, "content")).Single(a => a.GameType == GameType.Islands);
        var arena = ArenaBuilder.Build(loop, data, loop.CreateObject("Game"), withModeLogic: false);
        arena.Root.SetActive(true);
        var camera = loop.CreateObject("Camera").AddComponent<Camera3D>();
        camera.CullingMask = MatchLayers.Visible;
        Aim(camera, arena);
        var director = loop.CreateObject("Director").AddComponent<IslandsDirector>();
        (director.Host, director.Arena) = (host, arena);
        (director.Resting, director.Warned) = (Path.Combine(folder, "islands-resting.png"), Path.Combine(folder, "islands-warning.png"));
        // Read from the island's own component, so the expected colour follows the game's setting
        // instead of a copy here.
        var flash = arena.Islands[0].GetComponent<IslandWarning>()!.FlashColor;
        // The director quits on its thirteenth update; 40 is a backstop that keeps a stuck run
        // from hanging.
        host.Run(maxFrames: 40);

        var size = new Vector2(Width, Height);
        // Works from the arena data, so it gives the resting place of an island's top even for the
        // warned picture.
        Vector2 Centre(int island)
        {
            var box = arena.Data.Islands[island].Box;
            Assert.True(camera.WorldToScreen(box.Centre + new Vector3(0, box.Size[1] / 2, 0), size, out var p), $"island {island} is off screen");
            return p;
        }
        var warned = Centre(0);
        var resting = Centre(1);
        var before = Raylib.LoadImage(director.Resting);
        var after = Raylib.LoadImage(director.Warned);
        try
        {
            Assert.True(Like(Raylib.GetImageColor(before, (int)warned.X, (int)warned.Y), ArenaPalette.Sand), "the island is not sand at rest");
            Assert.True(Like(Raylib.GetImageColor(after, (int)warned.X, (int)warned.Y), flash), "the named island does not flash");
            Assert.True(Like(Raylib.GetImageColor(after, (int)resting.X, (int)resting.Y), ArenaPalette.SandShade), "its neighbour flashes too");
            // Most of the named island's top reads as the warning: a block of the screen changed, not a speck.
            var changed = 0;
            // Steps of 3 from -30 to +30 give 21 x 21 = 441 samples, so more than 300 means over
            // two thirds. A sample that already looked like the flash at rest doesn't count.
            for (var y = (int)warned.Y - 30; y <= (int)warned.Y + 30; y += 3)
            for (var x = (int)warned.X - 30; x <= (int)warned.X + 30; x += 3)
                if (Like(Raylib.GetImageColor(after, x, y), flash) && !Like(Raylib.GetImageColor(before, x, y), flash)) changed++;
            Assert.True(changed > 300, $"only {changed} of 441 samples around the named island changed to the warning");
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
        }
    }

    /// <summary>Puts the camera where the follow camera sits behind a character at each spawn point in turn, and shoots.</summary>
    private sealed class SpawnDirector : Component
    {
        public WindowHost Host = null!;
        public Camera3D Camera = null!;
        public List<(Vector3 Eye, Vector3 Target, string Shot)> Views = [];
        private int _frames;

        protected override void Update()
        {
            // Four frames per view: the camera moves in phase 0, the shot is requested in phase 2,
            // and phase 3 passes before the next move.
            var index = _frames / 4;
            var phase = _frames++ % 4;
            if (index >= Views.Count)
            {
                Loop.Application.Quit();
                return;
            }
            if (phase == 0)
            {
                Camera.Transform.Position = Views[index].Eye;
                Camera.Transform.LookAt(Views[index].Target, Vector3.UnitY);
            }
            else if (phase == 2)
            {
                Host.RequestScreenshot(Views[index].Shot);
            }
        }
    }

    [DisplayFact]
    public void The_doll_stands_clear_below_the_top_bar_from_every_spawn_point_of_red_light_green_light()
    {
        var folder = Environment.GetEnvironmentVariable("ARENA_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"doll-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var loop = host.Loop;
        MatchLayers.Ensure();
        var data = ArenaBuilder.ReadShipped(Path.Combine(AppContext.BaseDirectory, "content")).Single(a => a.GameType == GameType.RedGreen);
        var arena = ArenaBuilder.Build(loop, data, loop.CreateObject("Game"), withModeLogic: false);
        arena.Root.SetActive(true);
        var camera = loop.CreateObject("Camera").AddComponent<Camera3D>();
        camera.CullingMask = MatchLayers.Visible;
        camera.Background = CharacterLook.ParseColor(data.Look.Background);
        var director = loop.CreateObject("Director").AddComponent<SpawnDirector>();
        director.Host = host;
        director.Camera = camera;
        foreach (var spawn in data.SpawnPoints)
        {
            // The scene's follow camera: 4.5 behind and 1.2 above the character, looking at it.
            var at = new Vector3(spawn.X, spawn.Y, spawn.Z);
            // RotationY is in degrees about the vertical axis, with 0 looking along +z. At 90 the
            // forward vector is +x, so a spawn at the origin puts the eye at (-4.5, 1.2, 0).
            var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(spawn.RotationY * MathF.PI / 180f, 0, 0));
            director.Views.Add((at - (forward * 4.5f) + (Vector3.UnitY * 1.2f), at, Path.Combine(folder, $"redgreen-spawn-{spawn.Id}.png")));
        }
        host.Run(maxFrames: (director.Views.Count * 4) + 20);

        var size = new Vector2(Width, Height);
        foreach (var (eye, target, shot) in director.Views)
        {
            // The director left the camera at the last view, so each picture needs its own pose
            // back before projecting.
            camera.Transform.Position = eye;
            camera.Transform.LookAt(target, Vector3.UnitY);
            var image = Raylib.LoadImage(shot);
            try
            {
                // The doll's head is on screen below the HUD's top bar (a fifth of the height at most) ...
                var head = V(data.Doll!) + new Vector3(0, 3.5f * 2.2f, 0);
                Assert.True(camera.WorldToScreen(head, size, out var p) && p.X is > 0 and < Width, $"{shot}: the doll's head is off screen");
                // Screen y grows downwards, so the head must lie lower than 720 * 0.15 = 108
                // pixels from the top.
                Assert.True(p.Y > Height * 0.15f, $"{shot}: the doll's head at {p} is under the top bar");
                // ... and the doll is a figure, not a speck.
                var doll = 0;
                // Looks at every second pixel both ways, so 300 samples stand for roughly 1200
                // pixels of the doll's colour anywhere in the picture.
                for (var y = 0; y < Height; y += 2)
                for (var x = 0; x < Width; x += 2)
                    if (Like(Raylib.GetImageColor(image, x, y), ArenaPalette.Doll)) doll++;
                Assert.True(doll >= 300, $"{shot}: {doll} doll samples");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    [DisplayFact]
    public void Each_arena_draws_its_main_colours_under_its_sky()
    {
        var folder = Environment.GetEnvironmentVariable("ARENA_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"arenas-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var loop = host.Loop;
        MatchLayers.Ensure();
        var arenas = ArenaBuilder.BuildAll(loop, ArenaBuilder.ReadShipped(Path.Combine(AppContext.BaseDirectory, "content")), withModeLogic: false)
            .Values.ToList();
        var traffic = arenas.Single(a => a.Data.GameType == GameType.TrafficLight);
        foreach (var tile in traffic.Tiles)
            tile.SetColor(tile.Index % 2 == 0 ? TrafficLightColor.Green : TrafficLightColor.Red);
        // MainColours samples these two by list position, so they are set by position, whatever
        // colour the Index pattern gave them.
        traffic.Tiles[5].SetColor(TrafficLightColor.Red);
        traffic.Tiles[10].SetColor(TrafficLightColor.Green);
        traffic.Light!.SetColor(TrafficLightColor.Red, true);
        foreach (var arena in arenas)
            arena.TimerText?.Text = "0:42";

        var camera = loop.CreateObject("Camera").AddComponent<Camera3D>();
        camera.CullingMask = MatchLayers.Visible;
        var director = loop.CreateObject("Director").AddComponent<Director>();
        (director.Host, director.Arenas, director.Camera, director.Folder) = (host, arenas, camera, folder);
        // Six frames per arena plus 20 spare, so the director's Quit normally ends the run before
        // the limit does.
        host.Run(maxFrames: (arenas.Count * 6) + 20);

        var size = new Vector2(Width, Height);
        foreach (var arena in arenas)
        {
            var image = Raylib.LoadImage(ShotOf(folder, arena));
            try
            {
                // Projected points are used directly as pixel positions, so the picture must be as
                // wide as the window. A picture that failed to load has width 0 and stops here
                // too.
                Assert.Equal(Width, image.Width);
                Aim(camera, arena);
                // A pixel near the top left corner, where the overview camera has to show bare
                // background and no arena piece.
                var sky = Raylib.GetImageColor(image, 4, 4);
                var background = CharacterLook.ParseColor(arena.Data.Look.Background);
                Assert.True(Math.Abs(sky.R - background.R) < 6 && Math.Abs(sky.B - background.B) < 6, $"{arena.Data.Name}: sky is {sky.R},{sky.G},{sky.B}");
                foreach (var (what, at, color) in MainColours(arena))
                {
                    Assert.True(camera.WorldToScreen(at, size, out var p), $"{arena.Data.Name}: {what} behind the camera");
                    var pixel = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
                    Assert.True(Like(pixel, color), $"{arena.Data.Name}: {what} at {p} is {pixel.R},{pixel.G},{pixel.B}, not like {color}");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
