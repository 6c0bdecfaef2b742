/*
 * Shows a rewarded advertisement in a real window and checks both its texts and its pixels. A
 * Director component in the scene drives the run by frame count: it loads the ad, shows it, copies
 * out the texts and the picture's rectangle, requests a screenshot and quits. The test method sets
 * up the host and the SDK, blocks in Run until that quit, and then asserts on what the Director
 * kept and on the saved image.
 */
using Code.App.Services.Platform;
using Code.App.Startup;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.Platform;

/// <summary>The desktop advertisement as a card: badge, drawn picture, our own title and line, never the placement it was shown for.</summary>
[Collection("Window")]
public class AdCardWindowTests
{
    /// <summary>
    /// An internal identifier handed to Show; the test fails if it turns up in any text of the
    /// card.
    /// </summary>
    private const string Placement = "entered_to_main_menu";

    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public DesktopAdMediationSdk Sdk = null!;
        public string Shot = "";
        public string[] Texts = [];
        public UiRect Picture;
        private int _frames;

        /// <summary>
        /// The gaps between the steps give each one frames to take effect: load at 2, show at 4,
        /// capture at 12, quit at 14. Showing must come after loading, and the capture after the
        /// card has been laid out.
        /// </summary>
        protected override void Update()
        {
            switch (++_frames)
            {
                case 2:
                    Sdk.Rewarded.Load("rw");
                    break;
                case 4:
                    Sdk.Rewarded.Show("rw", Placement);
                    break;
                case 12:
                    var overlay = Sdk.Overlay!;
                    Texts = [.. overlay.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text)];
                    Picture = overlay.Picture.RectTransform.Rect;
                    Host.RequestScreenshot(Shot);
                    break;
                // Quitting two frames after the request leaves time for the screenshot to be
                // written.
                case 14:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    [DisplayFact]
    public void A_shown_advertisement_reads_as_a_card_with_a_drawn_picture_and_a_friendly_title()
    {
        // When UI_SHOT is set, its value is the prefix of a screenshot that is kept; otherwise a
        // uniquely named temporary file is used and deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shot = keep != null ? keep + "-adcard.png" : Path.Combine(Path.GetTempPath(), $"adcard-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        // The size is fixed because the badge check reads one pixel at (345, 145), which holds
        // only for this layout.
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        var sdk = new DesktopAdMediationSdk(host.Loop, interstitials: false, countdownSeconds: 60f, IconSettings.Load(host.Loop.Resources).BuildSet());
        var texts = AdCardTexts.Load(host.Loop.Resources);
        Director director = null!;
        host.Loop.Scenes.Register("Sample", scene =>
        {
            director = scene.CreateObject("Director").AddComponent<Director>();
            (director.Host, director.Sdk, director.Shot) = (host, sdk, shot);
        });
        host.Boot(null, "Sample").Forget(host.Loop.Log);
        try
        {
            // The Director normally ends the run at frame 14; the limit keeps a failed quit from
            // hanging the test.
            host.Run(maxFrames: 600);

            // Pins the loaded wording first, so the checks below compare the card with known text
            // and not with whatever was loaded.
            Assert.Equal(("AD", "A word from our sponsors", "Watch to the end for your reward"), (texts.Badge, texts.Title, texts.Rewarded));
            Assert.Contains(texts.Badge, director.Texts);
            Assert.Contains(texts.Title, director.Texts);
            Assert.Contains(texts.Rewarded, director.Texts);
            // A long countdown: still counting however slowly the frames come.
            Assert.Contains(director.Texts, t => t.StartsWith("Close in ", StringComparison.Ordinal));
            Assert.DoesNotContain(director.Texts, t => t.Contains(Placement, StringComparison.Ordinal) || t.Contains("Advertisement:", StringComparison.Ordinal));

            var image = Raylib.LoadImage(shot);
            try
            {
                // The picture is the drawn screen with its play button: its frame, its blue screen and the yellow disc, not one flat panel.
                int Count(Rgba colour)
                {
                    // Counts the pixels inside the picture whose red, green and blue each lie
                    // within 9 of the wanted colour, which allows for slight blending.
                    var n = 0;
                    for (var y = (int)director.Picture.Y; y < (int)director.Picture.Bottom; y++)
                    for (var x = (int)director.Picture.X; x < (int)director.Picture.Right; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        if (Math.Abs(c.R - colour.R) < 10 && Math.Abs(c.G - colour.G) < 10 && Math.Abs(c.B - colour.B) < 10) n++;
                    }
                    return n;
                }
                // The thresholds are shares of the picture's area, so they scale with its size: in
                // a 200 by 200 picture the disc needs more than 2000 pixels.
                var area = director.Picture.Width * director.Picture.Height;
                Assert.True(Count(UiTheme.Warning) > 0.05f * area, "no play disc on the picture");
                Assert.True(Count(UiTheme.AccentSoft) > 0.1f * area, "no screen on the picture");
                Assert.True(Count(UiTheme.Text) > 0.1f * area, "no frame round the picture");
                // Card colour has to show through inside the square, which proves that the drawing
                // has a shape of its own.
                Assert.True(Count(AdOverlay.CardColor) > 0.1f * area, "the picture fills its whole square");
                // The badge sits on the card's top-left corner.
                var badge = Raylib.GetImageColor(image, 345, 145);
                Assert.True(Math.Abs(badge.R - AdOverlay.BadgeColor.R) < 10 && Math.Abs(badge.G - AdOverlay.BadgeColor.G) < 10, $"no badge at the card's corner: {badge}");
            }
            finally
            {
                // The loaded image is native memory that the garbage collector doesn't free, so it
                // is released even when an assertion fails.
                Raylib.UnloadImage(image);
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (keep == null) File.Delete(shot);
        }
    }
}
