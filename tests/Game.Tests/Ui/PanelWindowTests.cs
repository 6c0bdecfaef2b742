/*
 * Opens a real window, shows a panel over a coloured scene and checks the pixels of a screenshot.
 * The test registers a scene builder, boots that scene and runs the host, while a Director
 * component opens the panel, asks for the picture and quits at fixed frame counts. After the run
 * the picture is read back from disk and its colours are compared with those used for drawing.
 * Without a display the test is skipped.
 */
using System.Numerics;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Raylib_cs;

namespace Game.Tests.Ui;

public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the runner reports the reason and does
    /// not start the test body.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay) Skip = "needs a display or Xvfb";
    }
}

/// <summary>
/// Keeps tests of this collection from running in parallel with other collections.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public class PanelWindowTests
{
    public sealed class SamplePanel : CustomPanelBase;

    /// <summary>Opens the sample panel once the scene runs, then takes the picture and quits.</summary>
    private sealed class Director : Component
    {
        [Inject] private IPanelController _panels = null!;
        /// <summary>
        /// Host and Shot are filled in by the scene builder after the component is added. They must
        /// be set before the eighth update, which is the first to read them.
        /// </summary>
        public WindowHost Host = null!;
        public string Shot = "";
        private int _frames;

        protected override void Update()
        {
            // The count is raised before the first comparison, so the first update is number 1.
            // The panel has six updates to appear before the picture is requested, and two more
            // pass before quitting.
            if (++_frames == 2) _panels.Open<SamplePanel>().Forget(Loop.Log);
            if (_frames == 8) Host.RequestScreenshot(Shot);
            if (_frames == 10) Loop.Application.Quit();
        }
    }

    /// <summary>
    /// Used both for drawing the field and for checking the pixels, so the two cannot drift apart.
    /// </summary>
    private static readonly Rgba SceneColor = Rgba.Hex(0x2E6B4F);

    [DisplayFact]
    public void A_panel_opened_over_a_scene_covers_its_area()
    {
        // When this variable is set, the picture is written to that path and kept. Otherwise it
        // gets a unique name in the temp folder and is deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shot = keep ?? Path.Combine(Path.GetTempPath(), $"panel-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        host.Loop.Scenes.Register("Sample", scene =>
        {
            // The scene behind, on a canvas below the panels': a coloured field with a row of tiles, the middle ones under the panel.
            var view = UiFactory.Canvas(host.Loop, "SceneView", sortOrder: -1);
            var field = UiFactory.Image(view.GameObject, "Field", SceneColor);
            field.RectTransform.Stretch();
            // The offsets run from 160 to 1760 in steps of 320. With tiles 200 wide, 120 of plain
            // field stays between neighbours.
            for (var i = 0; i < 6; i++)
                UiFactory.Image(field.GameObject, "Tile" + i, UiTheme.Warning, UiTheme.Radius).RectTransform
                    .Place(new Vector2(0, 0.5f), new Vector2(160 + i * 320, 0), new Vector2(200, 160));

            var root = PanelScreen.Create(host.Loop);
            var panel = UiFactory.Panel(root, "SamplePanel");
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
            UiFactory.Label(panel.GameObject, "Sample panel", UiTheme.TitleFontSize, align: HorizontalAlign.Center)
                .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(800, 80));
            UiFactory.Button(panel.GameObject, "Close").RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(260, 72));
            panel.GameObject.AddComponent<SamplePanel>();
            // Hidden from the start, so it can only appear in the picture if the Director's Open
            // call worked.
            panel.GameObject.SetActive(false);

            var director = scene.CreateObject("Director").AddComponent<Director>();
            director.Host = host;
            director.Shot = shot;
        }, typeof(PanelSceneInstaller));
        // Not awaited, because the frames that carry the boot forward are turned by Run below.
        host.Boot(null, "Sample").Forget(host.Loop.Log);
        try
        {
            // The limit ends the run even if the Director never gets to quit.
            host.Run(maxFrames: 600);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                // Each colour channel may differ by up to 5, and alpha is ignored.
                static bool Near(Color c, Rgba r) => Math.Abs(c.R - r.R) < 6 && Math.Abs(c.G - r.G) < 6 && Math.Abs(c.B - r.B) < 6;
                // Outside the panel the scene shows; inside it, the panel's colour covers it.
                Assert.True(Near(Raylib.GetImageColor(image, 30, 700), SceneColor), "the scene is not behind the panel");
                var inside = 0;
                var covered = 0;
                // Steps of 8 give 30 rows and 60 columns, so 1800 samples. They are counted
                // instead of asserted one by one, so the failure message can say how much of the
                // scene shows through.
                for (var y = 240; y < 480; y += 8)
                for (var x = 400; x < 880; x += 8)
                {
                    inside++;
                    var c = Raylib.GetImageColor(image, x, y);
                    if (!Near(c, SceneColor) && !Near(c, UiTheme.Warning)) covered++;
                }
                Assert.True(covered == inside, $"{inside - covered} of {inside} samples in the panel area show the scene");
                // The samples above only rule out the two scene colours, so this point checks that
                // the panel's own colour was drawn.
                Assert.True(Near(Raylib.GetImageColor(image, 640, 330), UiTheme.Panel), "the panel's own colour is missing");
            }
            finally
            {
                // The pixels lie in native memory that the garbage collector does not free, so
                // they are released even when an assertion fails.
                Raylib.UnloadImage(image);
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            // Deleting a file that does not exist raises no error, so a run that failed before the
            // picture was taken still reports its own failure.
            if (keep == null) File.Delete(shot);
        }
    }
}
