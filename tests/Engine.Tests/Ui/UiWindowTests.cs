/*
 * Checks drawing in real windows by taking screenshots and counting their pixels. Each test builds
 * a WindowHost with a canvas, adds a Shooter component that requests the picture and then quits,
 * and reads the file once host.Run has returned. One test looks at a gallery of widgets; the other
 * runs two windows in turn in one process and compares how much text each shows. Like the other
 * classes in the "Window" collection, these tests do not run in parallel with one another.
 */
using Engine.Tests.Core;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Tests.Ui;

[Collection("Window")]
public class UiWindowTests
{
    private sealed class Shooter : Component
    {
        public string Shot = "";
        public WindowHost? Host;
        private int _frames;

        protected override void Update()
        {
            // The quit comes two frames after the request, so the loop keeps running long enough
            // for the screenshot to be taken. Host must be assigned before the first of these
            // frames.
            if (++_frames == 6) Host!.RequestScreenshot(Shot);
            if (_frames == 8) Loop.Application.Quit();
        }
    }

    [DisplayFact]
    public void A_panel_with_one_of_each_widget_renders_in_the_window()
    {
        // UI_SHOT keeps the picture for a look; by default it goes to a temporary file.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"ui-gallery-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1600, Height = 900, Resizable = false },
            new EngineOptions { LogSinks = [log] });
        var canvas = UiFactory.Canvas(host.Loop);
        UiGallery.Build(canvas.GameObject);
        var shooter = host.Loop.CreateObject("shooter").AddComponent<Shooter>();
        shooter.Host = host;
        shooter.Shot = shot;
        try
        {
            // The shooter normally ends the run at its eighth update; the limit stops a loop that
            // never quits.
            host.Run(maxFrames: 600);

            var image = Raylib.LoadImage(shot);
            try
            {
                // A screenshot that could not be loaded fails here, because raylib then returns an
                // empty image.
                Assert.Equal(1600, image.Width);
                var colors = new HashSet<Color>();
                var bright = 0;
                // Every third pixel in each direction is enough: 534 by 300 samples, about 160,000
                // instead of 1.44 million.
                for (var y = 0; y < image.Height; y += 3)
                for (var x = 0; x < image.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colors.Add(c);
                    if (c.R > 220 && c.G > 220 && c.B > 220) bright++;
                }
                Assert.True(colors.Count > 50, $"only {colors.Count} colours: the picture looks blank");
                Assert.True(bright > 200, "hardly any light text drawn");
                // The backdrop fills the corner; the panel shows in the middle.
                Assert.Equal(new Color(UiTheme.Backdrop.R, UiTheme.Backdrop.G, UiTheme.Backdrop.B, (byte)255), Raylib.GetImageColor(image, 4, 4));
            }
            finally
            {
                // The pixels are in native memory that the garbage collector does not free, so
                // they are released even when an assertion throws.
                Raylib.UnloadImage(image);
            }
            // A picture that looks right does not pass if the engine logged errors on the way.
            Assert.Empty(log.Errors);
        }
        finally
        {
            // A path given through UI_SHOT belongs to the caller, so only the temporary file is
            // deleted.
            if (keep == null) File.Delete(shot);
        }
    }

    /// <summary>Pixels with a bright red channel, every second one in each direction.</summary>
    internal static int CountLit(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var lit = 0;
            // A step of 2 both ways looks at a quarter of the pixels, so the limits used by
            // callers refer to that count and not to the full picture.
            for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
                if (Raylib.GetImageColor(image, x, y).R > 200) lit++;
            return lit;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void Text_still_draws_in_a_second_window_of_the_same_process()
    {
        // Runs one window from creation to quit and returns its lit pixels. The backdrop is black
        // and the label white, so the count stands for drawn text.
        int LitPixels()
        {
            var shot = Path.Combine(Path.GetTempPath(), $"ui-text-{Guid.NewGuid():N}.png");
            var host = new WindowHost(new WindowOptions { Width = 960, Height = 540, Resizable = false }, new EngineOptions { LogSinks = [new CapturingLogSink()] });
            var canvas = UiFactory.Canvas(host.Loop);
            UiFactory.Image(canvas.GameObject, "Back", Rgba.Black).RectTransform.Stretch();
            UiFactory.Label(canvas.GameObject, "Atlas", 200, Rgba.White, HorizontalAlign.Center).RectTransform.Stretch();
            var shooter = host.Loop.CreateObject("shooter").AddComponent<Shooter>();
            shooter.Host = host;
            shooter.Shot = shot;
            host.Run(maxFrames: 60);
            try
            {
                return CountLit(shot);
            }
            finally
            {
                File.Delete(shot);
            }
        }

        // The default face's atlases belonged to the first window's context; the second must load its own.
        var first = LitPixels();
        // Must come after the first window has finished, since the point is loading the font again
        // in a new context.
        var second = LitPixels();
        Assert.True(first > 100, "no text in the first window");
        // Both windows draw the same label, so the counts should be close; half leaves room for
        // small differences but still catches missing text.
        Assert.True(second > first / 2, $"text lost in the second window: {second} lit pixels against {first}");
    }
}
