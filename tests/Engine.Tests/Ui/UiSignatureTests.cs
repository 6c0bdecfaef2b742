/*
 * Checks that a UI whose look has not changed is recognised, so that the window can skip drawing
 * it. The first test compares the numbers UiSignature gives for a UI before and after single
 * changes. The second runs a real WindowHost in which a Script component changes a label at a set
 * frame and records the host's draw counter around it. The class shares the "Window" collection
 * with the other window tests, and xUnit runs the classes of one collection one after another.
 */
using Engine.Tests.Core;
using Engine.Ui;

namespace Engine.Tests.Ui;

[Collection("Window")]
public class UiSignatureTests
{
    [Fact]
    public void The_signature_holds_while_nothing_drawn_changes_and_moves_with_text_colour_place_and_visibility()
    {
        using var ui = new UiFixture();
        var label = UiFixture.At(UiFactory.Label(ui.Root, "41"), 10, 10, 200, 60);
        var image = UiFixture.At(UiFactory.Image(ui.Root, "Back", Rgba.Black), 0, 100, 50, 50);
        var signature = new UiSignature();
        var first = signature.Of(ui.Ui);
        ui.Frame();
        Assert.Equal(first, signature.Of(ui.Ui));

        var seen = new HashSet<int> { first };
        void Changed(Action change)
        {
            // The frame lets layout settle before the signature is read. The set holds every
            // earlier value, so a change that returns to an old signature fails as well.
            change();
            ui.Frame();
            Assert.True(seen.Add(signature.Of(ui.Ui)), "the signature did not move");
        }

        Changed(() => label.Text = "40");
        Changed(() => label.Color = Rgba.Black);
        Changed(() => UiFixture.At(image, 0, 101, 50, 50));
        Changed(() => image.GameObject.SetActive(false));
        // Taking the signature of a settled UI must not allocate.
        Assert.Equal(0, SteadyAllocation.Of(() => signature.Of(ui.Ui), measured: 1));
    }

    private sealed class Script : Component
    {
        /// <summary>
        /// Host, Label and Shot are filled in after AddComponent and must be set before the host
        /// runs, since Update uses them without a null check.
        /// </summary>
        public WindowHost Host = null!;
        public UiText Label = null!;
        public string Shot = "";
        public long DrawnBeforeChange, DrawnAfterChange;
        private int _frames;

        protected override void Update()
        {
            // Frame 20 changes the text and frame 22 reads the counter, which leaves time for the
            // change to be drawn. The screenshot request at 24 likewise comes two frames before
            // the quit.
            switch (++_frames)
            {
                case 20:
                    DrawnBeforeChange = Host.DrawnFrames;
                    Label.Text = "GO";
                    break;
                case 22:
                    DrawnAfterChange = Host.DrawnFrames;
                    break;
                case 24:
                    Host.RequestScreenshot(Shot);
                    break;
                case 26:
                    Loop.Application.Quit();
                    break;
            }
        }
    }

    [DisplayFact]
    public void An_unchanged_screen_is_not_drawn_again_until_its_text_changes_and_the_screenshot_shows_the_change()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"ui-skip-{Guid.NewGuid():N}.png");
        var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Resizable = false }, new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var canvas = UiFactory.Canvas(host.Loop);
        UiFactory.Image(canvas.GameObject, "Back", Rgba.Black).RectTransform.Stretch();
        // The label starts empty on a black backdrop, so bright pixels in the screenshot can only
        // come from the later "GO".
        var label = UiFactory.Label(canvas.GameObject, "", 300, Rgba.White, HorizontalAlign.Center);
        label.RectTransform.Stretch();
        var script = host.Loop.CreateObject("script").AddComponent<Script>();
        script.Host = host;
        script.Label = label;
        script.Shot = shot;
        try
        {
            // The script quits at frame 26; the limit only ends the run if that does not happen.
            host.Run(maxFrames: 200);

            // The first frames draw while the canvas settles; then the still screen rests until the text changes.
            Assert.True(script.DrawnBeforeChange <= 3, $"{script.DrawnBeforeChange} of 19 still frames drawn");
            // One changed text costs exactly one more drawn frame.
            Assert.Equal(script.DrawnBeforeChange + 1, script.DrawnAfterChange);
            Assert.True(host.SkippedFrames >= 15, $"{host.SkippedFrames} frames skipped");
            Assert.True(UiWindowTests.CountLit(shot) > 100, "the changed text is not in the picture");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
