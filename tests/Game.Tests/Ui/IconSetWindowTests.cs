/*
 * Draws the icons of the set in a grid in a real window, takes a screenshot and compares the cells
 * by their pixels. The test lays out the cells with CellAt, and the Shooter component requests the
 * picture and then quits the loop. Signatures reads the same cells back from the saved file, so
 * drawing and measuring depend on the same grid constants. An icon passes when it covers a
 * plausible share of its cell and its colour blocks differ enough from those of every earlier
 * cell.
 */
using System.Numerics;
using Code.App.Startup;
using Engine;
using Engine.Ui;
using Raylib_cs;

namespace Game.Tests.Ui;

/// <summary>Every drawing of content/icons.json in a real window, beside a plain square, each told apart by its pixels.</summary>
[Collection("Window")]
public sealed class IconSetWindowTests
{
    private const int Cell = 150;
    private const int Icon = 120;
    private const int Columns = 8;
    private static readonly Rgba Back = Rgba.Hex(0x1F2436);

    private sealed class Shooter : Component
    {
        public WindowHost Host = null!;
        public string Shot = "";
        private int _frames;

        protected override void Update()
        {
            // The first frames pass before the picture is requested, and quitting two updates
            // later leaves the loop time to save it.
            if (++_frames == 6) Host.RequestScreenshot(Shot);
            if (_frames == 8) Loop.Application.Quit();
        }
    }

    /// <summary>
    /// Fills rows from the left: index 9 is column 1, row 1, at (170, 170). Four rows of eight fit;
    /// index 32 would start at y 620 and end at 740, below the 720 pixel window.
    /// </summary>
    private static Vector2 CellAt(int i) => new(20 + i % Columns * Cell, 20 + i / Columns * Cell);

    [DisplayFact]
    public void Every_icon_draws_and_differs_from_the_others_and_from_a_square()
    {
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        // With UI_SHOT set, the picture is kept under that prefix. Otherwise it gets a unique
        // temporary name and is deleted at the end.
        var shot = keep != null ? keep + "-icons.png" : Path.Combine(Path.GetTempPath(), $"icons-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        var set = IconSettings.Load(host.Loop.Resources).BuildSet();
        string[] names = ["square", .. set.Names];
        var canvas = UiFactory.Canvas(host.Loop);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        UiFactory.Image(canvas.GameObject, "Back", Back).RectTransform.Stretch();
        for (var i = 0; i < names.Length; i++)
        {
            var image = UiFactory.Image(canvas.GameObject, names[i], UiTheme.Warning);
            image.RectTransform.Place(Vector2.Zero, CellAt(i), new Vector2(Icon));
            // Index 0 keeps the plain Warning colour and no sprite; it is the square the icons are
            // compared with.
            if (i > 0) (image.Sprite, image.Color) = (set.Get(names[i]), Rgba.White);
            UiFactory.Label(canvas.GameObject, names[i], 16, UiTheme.TextMuted, HorizontalAlign.Center, "Name")
                .RectTransform.Place(Vector2.Zero, CellAt(i) + new Vector2((Icon - Cell) / 2f, Icon + 4), new Vector2(Cell, 20));
        }
        var shooter = host.Loop.CreateObject("Shooter").AddComponent<Shooter>();
        shooter.Host = host;
        shooter.Shot = shot;
        try
        {
            // The frame limit ends the run even if the Shooter does not quit it.
            host.Run(maxFrames: 600);
            var signatures = Signatures(shot, names.Length);
            // Starts at 1 because the full square would break the upper coverage limit; it still
            // takes part as j = 0 in the comparison.
            for (var i = 1; i < names.Length; i++)
            {
                var (coverage, _) = signatures[i];
                Assert.True(coverage is > 0.08f and < 0.85f, $"{names[i]} covers {coverage:P0} of its square: blank or a plain tile");
                for (var j = 0; j < i; j++)
                {
                    var distance = Distance(signatures[i].Grid, signatures[j].Grid);
                    Assert.True(distance > 12, $"{names[i]} looks like {names[j]} (mean difference {distance:0.0})");
                }
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            if (keep == null) File.Delete(shot);
        }
    }

    // Share of the icon square off the backdrop, and the mean colour of each of 6x6 blocks.
    private static (float Coverage, Vector3[] Grid)[] Signatures(string path, int count)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // Cell positions match picture pixels one to one only at this size; a scaled window
            // would be measured in the wrong places.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var result = new (float, Vector3[])[count];
            for (var i = 0; i < count; i++)
            {
                var at = CellAt(i);
                var grid = new Vector3[36];
                var covered = 0;
                for (var y = 0; y < Icon; y++)
                for (var x = 0; x < Icon; x++)
                {
                    var c = Raylib.GetImageColor(image, (int)at.X + x, (int)at.Y + y);
                    var v = new Vector3(c.R, c.G, c.B);
                    if (Vector3.Distance(v, new Vector3(Back.R, Back.G, Back.B)) > 24) covered++;
                    // Each block is 20x20, so dividing by 400 makes the sum a mean. The integer
                    // divisions must stay in this order: x 45, y 70 gives column 2, row 3 and so
                    // index 20.
                    grid[y * 6 / Icon * 6 + x * 6 / Icon] += v / (Icon * Icon / 36f);
                }
                result[i] = (covered / (float)(Icon * Icon), grid);
            }
            return result;
        }
        finally
        {
            // The image holds native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Mean distance between matching blocks in 0 to 255 colour units. Both arrays must have the
    /// same length.
    /// </summary>
    private static float Distance(Vector3[] a, Vector3[] b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Length; i++) sum += Vector3.Distance(a[i], b[i]);
        return sum / a.Length;
    }
}
