/*
 * Boots the real single-game match scene and checks that the steered character wears the colour of
 * its menu picture. The Shooter component waits for the character, lays the portrait of the
 * selected character over the match, requests one screenshot and quits. The test then reads the
 * body colour from the portrait's pixels and looks for it around the character's projected
 * position in the same picture. Shooter's public fields carry the results from the run to the
 * test.
 */
using System.Numerics;
using Autofac;
using Code.App.Services;
using Code.Menu;
using Code.Menu.Progress;
using Code.MatchView.Characters;
using Code.MatchView.Scene;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.MatchView;

/// <summary>The character chosen in the menu is the one steered: its body in the match has its hub picture's body colour.</summary>
[Collection("Window")]
public class CharacterLookWindowTests
{
    /// <summary>Once the own character stands, lays its hub picture over the match and takes the shot.</summary>
    private sealed class Shooter : Component
    {
        public WindowHost Host = null!;
        public string Shot = "";
        public Vector3 Body;
        public Engine.Render3D.Camera3D? Camera;
        public CharacterPortrait? Portrait;
        private Character? _me;
        private float _found;
        private bool _taken;

        protected override void Update()
        {
            if (_me == null)
            {
                _me = Loop.Scenes.FindComponent<Character>();
                // Overwritten on each failed search too, so it ends up holding the time at which
                // the character was found.
                _found = Loop.Time.Time;
                return;
            }
            var waited = Loop.Time.Time - _found;
            // The delays count from the find: portrait after 1.2 seconds, shot after 1.4, quit
            // after 1.7. The gaps let the scene settle, the portrait get drawn and the shot get
            // saved before the loop stops.
            if (Portrait == null && waited > 1.2f)
            {
                var project = Loop.Injection.Project;
                var images = project.Resolve<ICharacterImageProvider>();
                images.Initialize();
                var canvas = UiFactory.Canvas(Loop, "HubPicture", sortOrder: 50);
                Portrait = CharacterPortrait.Build(canvas.GameObject, 240, "Picture");
                Portrait.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(240, 240), Vector2.Zero);
                Portrait.Image = images.GetLarge(project.Resolve<ISelectedCharacterProvider>().SelectedCharacterId);
                // A point 0.9 above the character's origin, stored now but projected after the
                // run, so character and camera must stay still from here on for it to match the
                // shot.
                Body = _me.Transform.Position + new Vector3(0, 0.9f, 0);
                Camera = Loop.Scenes.FindComponent<Engine.Render3D.Camera3D>();
            }
            if (Portrait != null && waited > 1.4f && !_taken)
            {
                Host.RequestScreenshot(Shot);
                _taken = true;
            }
            else if (_taken && waited > 1.7f) Loop.Application.Quit();
        }
    }

    [DisplayFact]
    public void The_own_character_in_the_match_has_its_hub_pictures_body_colour()
    {
        var keep = Environment.GetEnvironmentVariable("MATCH_SHOT");
        // With MATCH_SHOT set, the picture goes to that path and is kept; otherwise it is a
        // temporary file deleted at the end.
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"look-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions());
        try
        {
            MatchSceneRig.Register(host.Loop);
            // Created before Boot and in the persistent scene, so it is already there to search
            // when the match scene comes up.
            var shooter = host.Loop.Scenes.Persistent.CreateObject("Shooter").AddComponent<Shooter>();
            shooter.Host = host;
            shooter.Shot = shot;
            // Not awaited, because this thread must go on to Run, which drives the frames.
            host.Boot(MatchSceneRig.Project(), MatchScenes.GameSingle).Forget(host.Loop.Log);
            host.Run(maxFrames: 3000);

            // Fails here if the frame limit ran out before the portrait was built, or if the
            // selected character has no picture.
            Assert.NotNull(shooter.Portrait?.Image);
            var image = Raylib.LoadImage(shot);
            try
            {
                // The picture's body colour: the commonest colour of its body disc.
                var rect = shooter.Portrait!.Body.RectTransform.Rect;
                // The disc's rectangle also takes in corners and details in other colours, so the
                // most frequent colour is taken, not an average.
                var counts = new Dictionary<(byte, byte, byte), int>();
                for (var y = (int)rect.Y; y < rect.Bottom; y += 2)
                for (var x = (int)rect.X; x < rect.Right; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                }
                var picture = counts.MaxBy(kv => kv.Value).Key;
                // Exact equality, with no tolerance: the portrait is flat and unlit, unlike the
                // body in the match.
                Assert.Equal((picture.Item1, picture.Item2, picture.Item3), (shooter.Portrait.Image!.Body.R, shooter.Portrait.Image.Body.G, shooter.Portrait.Image.Body.B));

                // The body in the match, lit and smooth: somewhere on it the light is the colour's own.
                Assert.True(shooter.Camera!.WorldToScreen(shooter.Body, new Vector2(image.Width, image.Height), out var body), "the body is off screen");
                var nearest = int.MaxValue;
                var bodyLike = 0;
                // Scans 81 x 81 pixels around the projected point; the bounds check skips what
                // falls outside the picture.
                for (var y = (int)body.Y - 40; y <= body.Y + 40; y++)
                for (var x = (int)body.X - 40; x <= body.X + 40; x++)
                {
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                    var c = Raylib.GetImageColor(image, x, y);
                    // The largest difference over the three channels. Against (200, 80, 40), a
                    // pixel of (195, 90, 38) is 10 off: it counts as body-like, but does not meet
                    // the limit of 8 that at least one pixel must reach.
                    var off = Math.Max(Math.Abs(c.R - picture.Item1), Math.Max(Math.Abs(c.G - picture.Item2), Math.Abs(c.B - picture.Item3)));
                    nearest = Math.Min(nearest, off);
                    if (off <= 12) bodyLike++;
                }
                Assert.True(nearest <= 8 && bodyLike > 30, $"the body near {body} is {nearest} off the picture's {picture}; {bodyLike} pixels within 12");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            host.Dispose();
            if (keep == null && File.Exists(shot)) File.Delete(shot);
        }
    }
}
