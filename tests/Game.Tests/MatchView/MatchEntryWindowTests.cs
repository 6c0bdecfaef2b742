/*
 * Runs the match scene in a real window and checks by screenshot that a cover hides the empty sky
 * until the first arena is switched on. The Director component lives among the persistent objects,
 * waits for the cover, and then requests shots, activates the lobby arena and quits on fixed
 * frames. The test sets its fields before booting, blocks in Run until it quits, and then samples
 * the saved images.
 */
using Code.MatchView.Scene;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.MatchView;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests under this name do not open
/// windows side by side.
/// </summary>
[Collection("Window")]
public class MatchEntryWindowTests
{
    /// <summary>Shoots the match scene while it connects, then shows the lobby arena as the first switch would and shoots again.</summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public string Connecting = "", Shown = "";
        public bool CoverSeen, CoverGone;
        /// <summary>
        /// Stays at -1 until the match scene and its cover exist; frames are counted from that
        /// update on, starting at 0.
        /// </summary>
        private int _frames = -1;

        protected override void Update()
        {
            var scene = Loop.Scenes.ActiveScene;
            if (_frames < 0)
            {
                if (scene?.Name != MatchScenes.Game || scene.FindComponent<MatchEntryCover>() == null) return;
                _frames = 0;
            }
            // The gaps matter: the arena is activated two frames after the first shot is
            // requested, and quitting waits two frames after the second, so that each image can be
            // saved in its intended state.
            switch (_frames++)
            {
                case 4:
                    CoverSeen = scene!.FindComponent<MatchEntryCover>() != null;
                    Host.RequestScreenshot(Connecting);
                    break;
                case 6:
                    // The arena starts inactive, so the search has to include inactive objects or
                    // it would return null.
                    scene!.Find($"Arena_{MatchArenas.LobbyMapId}_Lobby", includeInactive: true)!.SetActive(true);
                    break;
                case 9:
                    CoverGone = scene!.FindComponent<MatchEntryCover>() == null;
                    Host.RequestScreenshot(Shown);
                    break;
                case 11:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    [DisplayFact]
    public void The_match_shows_a_connecting_cover_instead_of_bare_sky_until_its_first_arena_is_switched_in()
    {
        // When the variable is set, the images go to that directory and are kept; otherwise a
        // unique temporary directory is used and deleted.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT_DIR");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), $"match-entry-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [new CapturingLogSink()] });
        try
        {
            MatchSceneRig.Register(host.Loop);
            var director = host.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<Director>();
            (director.Host, director.Connecting, director.Shown) = (host, Path.Combine(dir, "match-connecting.png"), Path.Combine(dir, "match-entry-lobby.png"));
            // Boot is not awaited, because Run has yet to drive the loop. If the cover never
            // appears, the 3000-frame limit ends the run and CoverSeen fails.
            host.Boot(MatchSceneRig.Project(), MatchScenes.Game).Forget(host.Loop.Log);
            host.Run(maxFrames: 3000);

            Assert.True(director.CoverSeen, "no cover while connecting");
            Assert.True(director.CoverGone, "the cover stayed over the arena");
            var connecting = Raylib.LoadImage(director.Connecting);
            var shown = Raylib.LoadImage(director.Shown);
            try
            {
                int sky = 0, cover = 0, text = 0;
                for (var y = 0; y < 720; y += 8)
                for (var x = 0; x < 1280; x += 8)
                {
                    var c = Raylib.GetImageColor(connecting, x, y);
                    if (Near(c, MatchScenes.Sky)) sky++;
                    if (Near(c, MatchEntryCover.Background)) cover++;
                    if (c.R > 200 && c.G > 200 && c.B > 200) text++;
                }
                Assert.Equal(0, sky);
                // Sampling each eighth pixel gives 160 × 90 = 14400 points, of which more than
                // 12960 must be background; the rest leaves room for the text.
                Assert.True(cover > 160 * 90 * 0.9, $"the cover fills {cover} of {160 * 90} samples");
                Assert.True(text > 0, "the connecting text is missing");
                Assert.True(Near(Raylib.GetImageColor(shown, 20, 20), MatchScenes.Sky), "the arena's sky is not shown once it is switched in");
                Assert.False(Near(Raylib.GetImageColor(shown, 640, 700), MatchScenes.Sky), "the arena's floor is not drawn");
            }
            finally
            {
                Raylib.UnloadImage(connecting);
                Raylib.UnloadImage(shown);
            }
        }
        finally
        {
            // The host is closed before the directory is removed.
            host.Dispose();
            if (keep == null) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Compares colour channels with a tolerance of up to 9 steps and ignores alpha.
    /// </summary>
    private static bool Near(Color c, Rgba r) => Math.Abs(c.R - r.R) < 10 && Math.Abs(c.G - r.G) < 10 && Math.Abs(c.B - r.B) < 10;
}
