/*
 * Checks the desktop advertisement SDK by its pixels, in a real 1280x720 window. A component in
 * the scene acts as the script: it counts frames, drives the SDK at fixed ones, asks for two
 * screenshots and quits. The test body blocks in Run until then, and afterwards samples the saved
 * pictures and reads the events the component gathered. The gaps between frames leave room for SDK
 * events that arrive later and for drawing, so a step moved too close to its picture can fail the
 * test.
 */
using Code.App.Services.Platform;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.Platform;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so window tests sharing
/// this name take turns.
/// </summary>
[Collection("Window")]
public class AdOverlayWindowTests
{
    private static readonly Rgba SceneColor = Rgba.Hex(0x2E6B4F);

    /// <summary>Shows the banner, takes a picture, opens a rewarded advertisement, takes another, then closes it.</summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public DesktopAdMediationSdk Sdk = null!;
        public string BannerShot = "", OverlayShot = "";
        public readonly List<string> Events = [];
        private int _frames;

        /// <summary>
        /// The counter rises before the switch, so the first update is frame 1. On frame 2 the
        /// handlers are attached before Load, so that the loaded event cannot be missed. The
        /// overlay opened on frame 8 must exist by frame 22, where its button is clicked.
        /// </summary>
        protected override void Update()
        {
            switch (++_frames)
            {
                case 2:
                    Sdk.CreateBanner("bn", BannerPosition.TopCenter);
                    Sdk.ShowBanner("bn");
                    Sdk.Rewarded.Loaded += (u, _) => Events.Add("loaded " + u);
                    Sdk.Rewarded.Displayed += (_, a) => Events.Add("displayed " + a.Placement);
                    Sdk.Rewarded.RewardReceived += (_, _) => Events.Add("reward");
                    Sdk.Rewarded.Hidden += (_, _) => Events.Add("hidden");
                    Sdk.Rewarded.Load("rw");
                    break;
                case 6:
                    Host.RequestScreenshot(BannerShot);
                    break;
                case 8:
                    Sdk.Rewarded.Show("rw", "win_mini_game");
                    break;
                case 20:
                    Host.RequestScreenshot(OverlayShot);
                    break;
                case 22:
                    Sdk.Overlay!.CloseButton.Click();
                    Sdk.HideBanner("bn");
                    break;
                case 26:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    /// <summary>
    /// Compares channel by channel with a strict limit and ignores alpha: at tolerance 8 a
    /// difference of 7 passes and one of 8 does not.
    /// </summary>
    private static bool Near(Color c, Rgba r, int tolerance = 8) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    /// <summary>
    /// The width is checked first because the sampled coordinates only make sense in a 1280-pixel
    /// picture. The image is native memory that the garbage collector does not free, so it is
    /// unloaded even when a check throws.
    /// </summary>
    private static void Inspect(string path, Action<Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(1280, image.Width);
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void The_desktop_banner_strip_and_advertisement_overlay_show_in_the_window()
    {
        // UI_SHOT, when set, is the path stem of both pictures and keeps them on disk: "shots/ads"
        // gives "shots/ads-banner.png". Otherwise a GUID in the temporary folder keeps runs apart
        // and the pictures are deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var stem = keep ?? Path.Combine(Path.GetTempPath(), $"ads-{Guid.NewGuid():N}");
        var bannerShot = stem + "-banner.png";
        var overlayShot = stem + "-overlay.png";
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        var sdk = new DesktopAdMediationSdk(host.Loop, interstitials: false, countdownSeconds: 0f);
        Director director = null!;
        host.Loop.Scenes.Register("Sample", scene =>
        {
            var canvas = UiFactory.Canvas(host.Loop);
            UiFactory.Image(canvas.GameObject, "Field", SceneColor).RectTransform.Stretch();
            director = scene.CreateObject("Director").AddComponent<Director>();
            director.Host = host;
            director.Sdk = sdk;
            director.BannerShot = bannerShot;
            director.OverlayShot = overlayShot;
        });
        host.Boot(null, "Sample").Forget(host.Loop.Log);
        try
        {
            // The director quits on its frame 26; the limit of 600 only stops a run in which it
            // never gets there.
            host.Run(maxFrames: 600);

            // Centred on x = 640, a strip 485 wide spans about 397 to 883, so 420 and 860 fall
            // inside it and 200 outside. Row 35 lies within its 60 rows and row 100 below them.
            Inspect(bannerShot, image =>
            {
                // A strip at the top centre (728x90 at 1920x1080, so about 485x60 here), the scene elsewhere.
                Assert.True(Near(Raylib.GetImageColor(image, 420, 35), DesktopAdMediationSdk.BannerColor), "no banner at the top centre");
                Assert.True(Near(Raylib.GetImageColor(image, 860, 35), DesktopAdMediationSdk.BannerColor), "banner too narrow");
                Assert.True(Near(Raylib.GetImageColor(image, 200, 35), SceneColor), "banner wider than a strip");
                Assert.True(Near(Raylib.GetImageColor(image, 640, 100), SceneColor), "banner taller than a strip");
                Assert.True(Near(Raylib.GetImageColor(image, 640, 600), SceneColor), "the scene is covered");
                // The label is found by its dark pixels: 120 samples along one row, of which more
                // than 10 must have a red value under 120.
                var dark = 0;
                for (var x = 520; x < 760; x += 2)
                    if (Raylib.GetImageColor(image, x, 35).R < 120) dark++;
                Assert.True(dark > 10, "the banner's label is missing");
            });

            Inspect(overlayShot, image =>
            {
                // The overlay darkens the whole window, banner included, and carries its title and Close button.
                foreach (var (x, y) in new[] { (10, 10), (1270, 710), (640, 35), (200, 600) })
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.True(c.R < 40 && c.G < 40 && c.B < 50, $"({x},{y}) is {c}, not the overlay");
                }
                // The title is found the same way by near-white pixels, over 30 rows of 340
                // samples; more than 100 must be bright.
                var bright = 0;
                for (var y = 280; y < 340; y += 2)
                for (var x = 300; x < 980; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
                }
                Assert.True(bright > 100, "the advertisement's title is missing");
                Assert.True(Near(Raylib.GetImageColor(image, 560, 440), UiTheme.Accent, 12), "the Close button is missing");
            });

            Assert.Equal(["loaded rw", "displayed win_mini_game", "reward", "hidden"], director.Events);
            Assert.Null(sdk.Overlay);
            Assert.False(sdk.IsBannerShown("bn"));
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (keep == null)
            {
                File.Delete(bannerShot);
                File.Delete(overlayShot);
            }
        }
    }
}
