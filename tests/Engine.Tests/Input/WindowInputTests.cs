using System.Diagnostics;
using System.Runtime.InteropServices;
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

    private static bool Installed(string tool) => OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    // The window library reads the display from the process's own environment, which .NET's setter leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [Fact]
    public void Clicks_and_a_key_tap_with_nothing_between_press_and_release_are_each_seen_at_20_frames_a_second()
    {
        if (!Installed("xdotool") || !Installed("Xvfb")) return; // needs an X server to start and xdotool
        // A display of its own: windows of tests running beside it would take the pointer and the keyboard.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 800x600x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        var display = ":" + server.StandardOutput.ReadLine();
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", display, 1);
        Process? xdotool = null;
        try
        {
            var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Resizable = false, Title = "clicks-and-taps" },
                new EngineOptions { LogSinks = [new CapturingLogSink()] });
            host.Loop.Time.TargetFrameRate = 20;
            var canvas = UiFactory.Canvas(host.Loop);
            var button = UiFactory.Button(canvas.GameObject, "Open");
            button.RectTransform.Stretch();
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var counter = host.Loop.CreateObject("counter").AddComponent<Counter>();
            counter.Done = () =>
            {
                // xdotool's click is a press and a release sent back to back: 0 ms apart.
                if (counter.Frames == 10)
                {
                    var start = new ProcessStartInfo("xdotool",
                        $"search --sync --all --pid {Environment.ProcessId} --name clicks-and-taps mousemove --window %1 320 180 "
                        + "sleep 0.3 click 1 sleep 0.3 click 1 sleep 0.3 key Escape sleep 0.3 key Escape") { UseShellExecute = false };
                    start.Environment["DISPLAY"] = display;
                    xdotool = Process.Start(start);
                }
                return clicks == 2 && counter.Escapes == 2;
            };
            host.Run();

            Assert.Equal(2, clicks);
            Assert.Equal(2, counter.Escapes);
        }
        finally
        {
            if (xdotool is { HasExited: false }) xdotool.Kill();
            SetEnv("DISPLAY", previous ?? "", 1);
            server.Kill();
            server.WaitForExit(5000);
        }
    }
}
