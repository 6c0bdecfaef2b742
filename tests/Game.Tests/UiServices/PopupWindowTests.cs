/*
 * Drives the popup and dialog services in a real 1280 by 720 window and judges them by the pixels
 * of three screenshots. The test builds a plain coloured scene, registers the popup templates and
 * hands the services to a Director component. Its Update counts frames and gives one scripted
 * command at a time, until it quits the application. Host.Run returns only after that, so the
 * pictures are loaded and sampled once all frames are over.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;
using Zun.Services.UI;
using Zun.Services.UI.Popups;

namespace Game.Tests.UiServices;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests under this name do not
/// compete for the window.
/// </summary>
[Collection("Window")]
public class PopupWindowTests
{
    /// <summary>
    /// Each pair of these colours differs by more than 120 in at least one channel, so no pixel can
    /// pass Near for two of them.
    /// </summary>
    private static readonly Rgba SceneColor = Rgba.Hex(0x2E6B4F);
    private static readonly Rgba ColorA = Rgba.Hex(0xD0463C);
    private static readonly Rgba ColorB = Rgba.Hex(0x3C6ED0);

    /// <summary>
    /// Only colour and x differ between boxes. At x 200 and 1400 with a width of 300 they cannot
    /// overlap, so each has its own area to sample.
    /// </summary>
    private static Template Box(string name, Rgba color, float x) => new(name, root =>
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(300, 300));
        root.AddComponent<UiImage>().Color = color;
        root.AddComponent<UiPopup>();
    });

    /// <summary>Shows the dialog, hides it, then shows A with B queued, taking a picture after each.</summary>
    private sealed class Director : Component
    {
        public WindowHost Host = null!;
        public PopupService Popups = null!;
        public DialogService Dialogs = null!;
        public string[] Shots = [];
        private int _frames;

        protected override void Update()
        {
            // The counter rises before the switch, so the first update is frame 1. Each picture is
            // asked for six updates after the change it shows, and the next command waits two
            // more, so that it does not spoil the picture.
            switch (++_frames)
            {
                case 2:
                    Dialogs.ShowDialog(DialogPopupType.Warning, "The dialog's message text",
                        [new DialogButtonData(DialogButton.Button_1, "Yes", null), new DialogButtonData(DialogButton.Button_2, "No", null)], localize: false);
                    break;
                case 8: Host.RequestScreenshot(Shots[0]); break;
                case 10: Dialogs.HideActiveDialog(false); break;
                case 16: Host.RequestScreenshot(Shots[1]); break;
                case 18:
                    Popups.ShowPopup("A");
                    Popups.ShowPopup("B");
                    break;
                case 24: Host.RequestScreenshot(Shots[2]); break;
                case 26: Loop.Application.Quit(); break;
            }
        }
    }

    /// <summary>
    /// Alpha is ignored and each channel may be off by at most 7: a red of 46 accepts 39 to 53.
    /// </summary>
    private static bool Near(Color c, Rgba r) => Math.Abs(c.R - r.R) < 8 && Math.Abs(c.G - r.G) < 8 && Math.Abs(c.B - r.B) < 8;

    /// <summary>
    /// Samples every fourth pixel, upper bounds excluded. The area 300..980 by 200..520 gives 170
    /// columns and 80 rows, so 13600 points.
    /// </summary>
    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 4)
        for (var x = x0; x < x1; x += 4)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void A_dialog_covers_the_scene_until_hidden_and_a_queued_popup_is_not_drawn()
    {
        // With UI_SHOT set, the pictures get fixed names in that folder and are kept. Otherwise
        // they get unique temporary names and are deleted at the end.
        var keep = Environment.GetEnvironmentVariable("UI_SHOT");
        var shots = new[] { "dialog", "hidden", "queued" }
            .Select(n => keep != null ? Path.Combine(keep, $"popup-{n}.png") : Path.Combine(Path.GetTempPath(), $"popup-{n}-{Guid.NewGuid():N}.png")).ToArray();
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false }, new EngineOptions { LogSinks = [log] });
        // The names are static state, hence the Reset in the finally block. "Dialog" must match
        // the key under which the dialog template is registered below.
        PopupNames.SetNames(new PopupNamesData { dialogPopup = "Dialog" });
        try
        {
            var canvas = UiFactory.Canvas(host.Loop, "Scene");
            UiFactory.Image(canvas.GameObject, "Field", SceneColor).RectTransform.Stretch();
            var config = new UiPopupServiceConfig(PopupTemplates.Canvas(),
                [new PopupInfo("Dialog", PopupTemplates.Dialog()), new PopupInfo("A", Box("BoxA", ColorA, 200)), new PopupInfo("B", Box("BoxB", ColorB, 1400))],
                host.Loop.Log);
            config.CacheInfo();
            var popups = new PopupService(host.Loop, new FakeLocalization(), config);
            Assert.True(popups.Initialize().Result.success);
            var director = host.Loop.CreateObject("Director").AddComponent<Director>();
            director.Host = host;
            director.Popups = popups;
            director.Dialogs = new DialogService(popups, new FakeLocalization(), host.Loop.Log);
            director.Shots = shots;

            // The script quits at frame 26; the cap only ends a run in which that never happens.
            host.Run(maxFrames: 600);

            // The dialog panel spans about x 273..1007, y 173..547; its title sits near the top.
            var dialog = Raylib.LoadImage(shots[0]);
            var hidden = Raylib.LoadImage(shots[1]);
            var queued = Raylib.LoadImage(shots[2]);
            try
            {
                Assert.Equal(1280, dialog.Width);
                // The match accepts every point, so this is the full sample count. The hidden
                // picture must later reach the same number, which means scene colour at each
                // point.
                var area = Count(dialog, 300, 200, 980, 520, _ => true);
                Assert.Equal(0, Count(dialog, 300, 200, 980, 520, c => Near(c, SceneColor)));
                Assert.True(Count(dialog, 400, 185, 880, 245, c => c.R > 200 && c.G > 200 && c.B > 200) > 5, "no title text drawn");
                Assert.True(Count(dialog, 20, 20, 200, 150, c => Near(c, SceneColor)) == 0, "the backdrop does not dim the scene");

                Assert.Equal(area, Count(hidden, 300, 200, 980, 520, c => Near(c, SceneColor)));

                Assert.True(Count(queued, 140, 270, 330, 450, c => Near(c, ColorA)) > 100, "popup A is not drawn");
                Assert.Equal(0, Count(queued, 0, 0, 1280, 720, c => Near(c, ColorB)));
                Assert.True(Count(queued, 950, 270, 1140, 450, c => Near(c, SceneColor)) > 100, "the scene does not show where B would be");
            }
            finally
            {
                Raylib.UnloadImage(dialog);
                Raylib.UnloadImage(hidden);
                Raylib.UnloadImage(queued);
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            PopupNames.Reset();
            // File.Delete accepts a missing file, so this also works when the run failed before a
            // picture was written.
            if (keep == null)
                foreach (var shot in shots) File.Delete(shot);
        }
    }
}
