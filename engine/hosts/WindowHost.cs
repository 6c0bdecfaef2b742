using System.Diagnostics;
using Engine.Ui;
using Raylib_cs;

namespace Engine;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public Rgba ClearColor { get; init; } = new(0, 0, 0);
    public bool Resizable { get; init; } = true;
}

/// <summary>A native window over raylib: one loop frame and one drawing pass per displayed frame.</summary>
public sealed class WindowHost : IHost
{
    private readonly WindowOptions _window;
    private string? _screenshotPath;
    private bool _open;

    public WindowHost(WindowOptions? window = null, EngineOptions? options = null)
    {
        _window = window ?? new WindowOptions();
        Loop = new EngineLoop(options, new RaylibPlatform());
    }

    public EngineLoop Loop { get; }

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Opens the window and runs until it is closed or the application quits.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        // Raylib warns once per oversized glyph while the atlases are built (hundreds of lines a start);
        // our own code reports what matters (window, shader, texture failures).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (_window.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_window.Width, _window.Height, _window.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        // Escape is the screens' back key; closing stays with the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        var targetFps = -1;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        // The window's thread is the loop thread: awaits begun while drawing or quitting resume on it too.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            for (var frame = 0; frame < maxFrames; frame++)
            {
                if (Raylib.WindowShouldClose() || Loop.Application.QuitRequested) break;
                if (targetFps != Loop.Time.TargetFrameRate)
                {
                    targetFps = Loop.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, targetFps));
                }
                Loop.Application.IsFocused = Raylib.IsWindowFocused();
                var now = clock.Elapsed;
                Loop.Frame((float)(now - last).TotalSeconds);
                last = now;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(_window.ClearColor.R, _window.ClearColor.G, _window.ClearColor.B, _window.ClearColor.A));
                Loop.Render();
                if (_screenshotPath != null) SaveScreenshot(_screenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Loop.Dispose();
            Engine.Ui.Platform.GpuStates.ForgetAll();
            Raylib.CloseWindow();
            _open = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void SaveScreenshot(string path)
    {
        _screenshotPath = null;
        // Flush what is batched so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path)) Loop.Log.Error($"Screenshot could not be saved to '{path}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Inside <see cref="Run"/> (from a component): asks the window to close after this frame.</summary>
    public void Dispose()
    {
        if (_open) Loop.Application.Quit();
        else Loop.Dispose();
    }
}
