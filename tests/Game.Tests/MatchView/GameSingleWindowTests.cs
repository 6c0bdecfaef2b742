/*
 * Plays the offline scene in a real window by simulated keys, then checks both the movement and
 * the pixels of a screenshot. A Player component lives in the persistent scene, waits for the
 * character and moves through timed phases: settle, walk, jump, take the picture, quit. It leaves
 * its measurements in public fields, which the test reads once the host's run loop has returned.
 * The picture is examined by projecting world points through the scene's camera and looking for
 * expected colours around them.
 */
using System.Numerics;
using Code.MatchView.Characters;
using Code.MatchView.Scene;
using Engine;
using Engine.Input;
using Engine.Render3D;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.MatchView;

[Collection("Window")]
public class GameSingleWindowTests
{
    /// <summary>Plays the offline scene by keys once the own character is there, then takes the picture and quits.</summary>
    private sealed class Player : Component
    {
        public WindowHost Host = null!;
        public ManualInput Keys = null!;
        public string Shot = "";
        /// <summary>
        /// Stays null if no character ever appears, which fails the spawn check in the test.
        /// </summary>
        public Vector3? Spawn;
        public float Walked;
        /// <summary>
        /// Starts at the lowest value so that the first height measured replaces it.
        /// </summary>
        public float Peak = float.MinValue;
        /// <summary>
        /// NaN lies in no range, so the landing check fails if the jump phase never finishes.
        /// </summary>
        public float Landed = float.NaN;
        public Vector3 Body;
        public Engine.Render3D.Camera3D? Camera;
        private Character? _me;
        private float _phaseStart;
        /// <summary>
        /// 0 while waiting for the character, then 1 to 5 for the steps in Update. Only Next
        /// changes it, together with the phase's start time.
        /// </summary>
        private int _phase;
        private Vector3 _walkStart;

        protected override void Update()
        {
            var now = Loop.Time.Time;
            if (_me == null)
            {
                _me = Loop.Scenes.FindComponent<Character>();
                if (_me == null) return;
                // Taken in the first frame the character is seen, before it has fallen far.
                Spawn = _me.Transform.Position;
                Next(now);
                return;
            }

            var position = _me.Transform.Position;
            var elapsed = now - _phaseStart;
            switch (_phase)
            {
                case 1 when elapsed > 0.8f: // landed: walk forward for a second
                    _walkStart = position;
                    Keys.KeyDown(Key.W);
                    Next(now);
                    break;
                case 2 when elapsed >= 1f:
                    Keys.KeyUp(Key.W);
                    // Heights are set to zero, so only the distance along the ground counts.
                    Walked = Vector3.Distance(new Vector3(position.X, 0, position.Z), new Vector3(_walkStart.X, 0, _walkStart.Z));
                    Next(now);
                    break;
                case 3 when elapsed > 0.4f:
                    Keys.Tap(Key.Space);
                    Next(now);
                    break;
                // Has no time condition, so the height is sampled on every frame of the jump and
                // the peak is not missed. After 1.5 s the character should be down again, and its
                // height then counts as the landing.
                case 4:
                    Peak = MathF.Max(Peak, position.Y);
                    if (elapsed > 1.5f)
                    {
                        Landed = position.Y;
                        // A point 0.82 above the character's position; the test subtracts the same
                        // 0.82 to get back to floor level.
                        Body = position + new Vector3(0, 0.82f, 0);
                        Camera = Loop.Scenes.FindComponent<Engine.Render3D.Camera3D>();
                        Host.RequestScreenshot(Shot);
                        Next(now);
                    }
                    break;
                // Leaves 0.2 s for the requested screenshot to be written before the loop ends.
                case 5 when elapsed > 0.2f:
                    Loop.Application.Quit();
                    break;
            }
        }

        private void Next(float now)
        {
            _phase++;
            _phaseStart = now;
        }
    }

    [DisplayFact]
    public void The_offline_match_walks_and_jumps_by_keys_and_shows_character_shadow_and_controls()
    {
        // When MATCH_SHOT is set, the picture goes to that path and is kept; otherwise a uniquely
        // named temporary file is used and deleted at the end.
        var keep = Environment.GetEnvironmentVariable("MATCH_SHOT");
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"game-single-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        try
        {
            var keys = new ManualInput(1280, 720);
            UiSystem.Of(host.Loop).Input = keys;
            MatchSceneRig.Register(host.Loop);
            // Created in the persistent scene, so it is there before the offline scene loads. Its
            // fields are filled before the host runs, as Update relies on them.
            var player = host.Loop.Scenes.Persistent.CreateObject("Player").AddComponent<Player>();
            player.Host = host;
            player.Keys = keys;
            player.Shot = shot;
            host.Boot(MatchSceneRig.Project(), MatchScenes.GameSingle).Forget(host.Loop.Log);
            // The frame limit ends the run even if the player never reaches its quit phase; the
            // checks below then fail on the values left unset.
            host.Run(maxFrames: 3000);

            Assert.True(player.Spawn is { } spawn && MathF.Abs(spawn.X - 16) < 0.01f && MathF.Abs(spawn.Z + 36) < 0.01f
                && spawn.Y is > 0.95f and <= 1f, $"spawned at {player.Spawn}; {string.Join("; ", log.Errors)}");
            Assert.True(player.Walked >= 3f, $"walked {player.Walked}");
            Assert.True(player.Peak > 0.8f, $"jumped to {player.Peak}");
            Assert.InRange(player.Landed, -0.05f, 0.05f);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                var size = new Vector2(image.Width, image.Height);
                Assert.True(player.Camera!.WorldToScreen(player.Body, size, out var body), "the body is off screen");
                // Looks for a clearly red pixel, at least 61 above both green and blue, within 14
                // pixels of the projected body.
                Assert.True(Find(image, body, 14, c => c.R > c.G + 60 && c.R > c.B + 60), $"no body colour near {body}");

                // Beside the character at the same depth the floor is bare; under it the blob shadow darkens it.
                Assert.True(player.Camera.WorldToScreen(player.Body - new Vector3(-2.5f, 0.82f, 0.2f), size, out var bare));
                var floor = Raylib.GetImageColor(image, (int)bare.X, (int)bare.Y);
                Assert.True(player.Camera.WorldToScreen(player.Body - new Vector3(0, 0.82f, 0.2f), size, out var feet));
                // The shadow must be at least 15% darker than the bare floor. Keeping red and
                // green within 40 of each other stops the red body from passing as shadow.
                Assert.True(Find(image, feet, 24, c => Brightness(c) < Brightness(floor) * 0.85f && Math.Abs(c.R - c.G) < 40),
                    $"no shadow near {feet} on a floor of {floor.R},{floor.G},{floor.B}");

                // The jump button at the lower right, drawn over the scene.
                var jump = new Vector2(1515, 875) * (1280f / 1920f);
                Assert.True(Find(image, jump, 10, c => c.B > c.R + 60), $"no jump button at {jump}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            // Errors that mention 'DamageTaker' are tolerated and any other fails the test; an
            // empty log passes.
            Assert.All(log.Errors, e => Assert.Contains("'DamageTaker'", e));
        }
        finally
        {
            host.Dispose();
            if (keep == null && File.Exists(shot)) File.Delete(shot);
        }
    }

    /// <summary>
    /// Plain sum of the three channels, from 0 to 765, used only to compare two colours with each
    /// other.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>
    /// Tests every second pixel in a square around the centre and stops at the first match; a
    /// radius of 14 gives at most 15 x 15 samples. Points outside the image are skipped, so a
    /// centre near the edge is fine.
    /// </summary>
    private static bool Find(Image image, Vector2 centre, int radius, Func<Color, bool> test)
    {
        for (var y = (int)centre.Y - radius; y <= (int)centre.Y + radius; y += 2)
        for (var x = (int)centre.X - radius; x <= (int)centre.X + radius; x += 2)
            if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && test(Raylib.GetImageColor(image, x, y)))
                return true;
        return false;
    }
}
