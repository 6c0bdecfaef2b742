/*
 * Runs a real window for a few frames and checks what it drew and what stays behind once it has
 * closed. Both tests follow the same path: a small component's Update drives the run, stores what
 * it saw in its fields and asks the application to quit, and the test reads those fields after Run
 * returns. The maxFrames argument only bounds a run whose component never quits.
 */
using Raylib_cs;

namespace Engine.Tests.Core;

/// <summary>A fact that skips itself where no display (or Xvfb) is there.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay) Skip = "needs a display or Xvfb";
    }
}

// raylib holds one window per process: window tests share this collection so they never run at once.
[Collection("Window")]
public class WindowHostTests
{
    private sealed class RedBox : Component
    {
        public int Frames;
        protected override void Update()
        {
            // Asked for in frame 3 and quit in frame 5, so frames are left in which the picture
            // can be taken. Host and Shot must be set before the run.
            if (++Frames == 3) ((WindowHost)Host!).RequestScreenshot(Shot!);
            if (Frames == 5) Loop.Application.Quit();
        }

        protected override void Draw()
        {
            // Or-ed over the frames: one draw on the loop's context is enough to turn it true.
            DrewOnLoopContext |= SynchronizationContext.Current == Loop.Context;
            Raylib.DrawRectangle(0, 0, 64, 48, Color.Red);
        }

        public bool DrewOnLoopContext;

        public IHost? Host;
        public string? Shot;
    }

    [DisplayFact]
    public void The_window_host_runs_frames_draws_and_saves_a_screenshot_until_quit()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"engine-window-{Guid.NewGuid():N}.png");
        var log = new CapturingLogSink();
        var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Resizable = false, ClearColor = new Engine.Ui.Rgba(Color.Blue.R, Color.Blue.G, Color.Blue.B) },
            new EngineOptions { LogSinks = [log] });
        var quits = 0;
        host.Loop.Application.Quitting += () => quits++;
        var box = host.Loop.CreateObject("box").AddComponent<RedBox>();
        box.Host = host;
        box.Shot = shot;
        try
        {
            host.Run(maxFrames: 600);

            Assert.Equal(5, box.Frames);
            Assert.Equal(1, quits);
            Assert.True(box.DrewOnLoopContext);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(320, image.Width);
                // The box covers x 0 to 63 and y 0 to 47, so (10, 10) is red and (200, 200) shows
                // the clear colour.
                Assert.Equal(Color.Red, Raylib.GetImageColor(image, 10, 10));
                Assert.Equal(Color.Blue, Raylib.GetImageColor(image, 200, 200));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Assert.DoesNotContain(log.Errors, e => e.Contains("creenshot"));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private sealed class LibraryWatch : Component
    {
        public HashSet<string> WhileOpen = [];

        protected override void Update()
        {
            // Taken before the quit, while the window is still open.
            WhileOpen = WindowLibraries.Mapped();
            Loop.Application.Quit();
        }
    }

    [DisplayFact]
    public void The_native_libraries_a_window_loaded_stay_loaded_after_it_closes()
    {
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, Resizable = false },
            new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var watch = host.Loop.CreateObject("watch").AddComponent<LibraryWatch>();

        host.Run(maxFrames: 60);

        if (OperatingSystem.IsLinux()) Assert.NotEmpty(watch.WhileOpen);
        // Except leaves the libraries mapped during the run but gone now.
        Assert.Empty(watch.WhileOpen.Except(WindowLibraries.Mapped()));
    }
}
