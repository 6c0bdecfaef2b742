using System.Diagnostics;
using Engine.Input;
using Engine.Tests.Core;
using Engine.Ui;

namespace Engine.Tests.Input;

/// <summary>Presses sent to the real window through the X server, as a person's quickest click and tap arrive.</summary>
[Collection("Window")]
public class WindowInputTests
{
    private sealed class Counter : Component
    {
        public int Escapes;
        public int Frames;
        public Func<bool> Done = () => false;

        protected override void Update()
        {
            Frames++;
            if (UiSystem.Of(Loop).Input?.IsKeyPressed(Key.Escape) == true) Escapes++;
            if (Done() || Frames > 600) Loop.Application.Quit();
        }
    }

    private const string Title = "clicks-and-taps";

    private static bool HasXdotool => WindowHost.HasDisplay && OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [Fact]
    public void Clicks_and_a_key_tap_with_nothing_between_press_and_release_are_each_seen_at_20_frames_a_second()
    {
        if (!HasXdotool) return; // needs a display and xdotool
        var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Resizable = false, Title = Title }, new EngineOptions { LogSinks = [new CapturingLogSink()] });
        host.Loop.Time.TargetFrameRate = 20;
        var canvas = UiFactory.Canvas(host.Loop);
        var button = UiFactory.Button(canvas.GameObject, "Open");
        button.RectTransform.Stretch();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var counter = host.Loop.CreateObject("counter").AddComponent<Counter>();
        Process? xdotool = null;
        counter.Done = () =>
        {
            // xdotool's click is a press and a release sent back to back: 0 ms apart.
            if (counter.Frames == 10)
                xdotool = Process.Start(new ProcessStartInfo("xdotool",
                    $"search --sync --all --pid {Environment.ProcessId} --name {Title} mousemove --window %1 320 180 sleep 0.3 click 1 sleep 0.3 click 1 sleep 0.3 key Escape sleep 0.3 key Escape")
                    { UseShellExecute = false });
            return clicks == 2 && counter.Escapes == 2;
        };
        try
        {
            host.Run();
        }
        finally
        {
            xdotool?.WaitForExit(5000);
        }

        Assert.Equal(2, clicks);
        Assert.Equal(2, counter.Escapes);
    }
}
