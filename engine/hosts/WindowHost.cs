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

    /// <summary>
    /// Frames a second drawn while the 3D scene only breathes in place (every animator resting, nothing else moved, the
    /// UI unchanged): software GL spends most of a frame filling pixels, and a slow idle sway shows the same at this
    /// rate. Any other change draws the frame at once. 0 draws every frame.
    /// </summary>
    public int RestingFrameRate { get; init; } = 15;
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
        RestingFrameRate = _window.RestingFrameRate;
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
        if (_window.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var librariesBefore = WindowLibraries.Mapped();
        // What raylib and GLFW say while the window opens is kept for the failure; after that raylib reports only
        // errors, as it warns once per oversized glyph while the atlases are built (hundreds of lines a start) and our
        // own code reports what matters (window, shader, texture failures).
        WindowOpenTrace.Start();
        Raylib.InitWindow(_window.Width, _window.Height, _window.Title);
        var said = WindowOpenTrace.Stop();
        if (!Raylib.IsWindowReady()) throw WindowNotOpened(said);
        // Escape is the screens' back key; closing stays with the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        var targetFps = -1;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var due = last;
        // raylib's own cap spins through the last part of every wait; the loop sleeps out the frame itself.
        Raylib.SetTargetFPS(0);
        // The window's thread is the loop thread: awaits begun while drawing or quitting resume on it too.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            for (var frame = 0; frame < maxFrames; frame++)
            {
                if (Raylib.WindowShouldClose() || Loop.Application.QuitRequested) break;
                targetFps = Loop.Time.TargetFrameRate;
                Loop.Application.IsFocused = Raylib.IsWindowFocused();
                var now = clock.Elapsed;
                Loop.Frame((float)(now - last).TotalSeconds);
                last = now;
                // F11 after the frame, read from the input the UI used (a scripted player's too).
                if ((Loop.Ui.Input ?? Loop.Platform.Input).IsKeyPressed(Input.Key.F11)) ToggleFullScreen();

                if (!NeedsDrawing(targetFps))
                {
                    // The window keeps the last picture; input and window events still come in, at the frame rate.
                    SkippedFrames++;
                    Raylib.PollInputEvents();
                }
                else
                {
                    DrawnFrames++;
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Color(_window.ClearColor.R, _window.ClearColor.G, _window.ClearColor.B, _window.ClearColor.A));
                    Loop.Render();
                    if (_screenshotPath != null) SaveScreenshot(_screenshotPath);
                    Raylib.EndDrawing();
                }
                if (targetFps <= 0) continue;
                // Frames start on a fixed beat; one that ran late starts the beat again rather than racing to catch up.
                var period = TimeSpan.FromSeconds(1.0 / targetFps);
                due = due + period > clock.Elapsed ? due + period : clock.Elapsed;
                var left = due - clock.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
        }
        finally
        {
            Loop.Dispose();
            Engine.Ui.Platform.GpuStates.ForgetAll();
            (Loop.Platform as RaylibPlatform)?.CloseWindowEvents();
            WindowLibraries.KeepAllBut(librariesBefore);
            Raylib.CloseWindow();
            _open = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>The failure to open the window, with what raylib and GLFW said meanwhile, also written to the engine log.</summary>
    private InvalidOperationException WindowNotOpened(string[] said)
    {
        var message = said.Length == 0
            ? "The window could not be opened (raylib gave no reason)"
            : "The window could not be opened: " + string.Join("; ", said);
        Loop.Log.Error(message);
        return new InvalidOperationException(message);
    }

    /// <summary>See <see cref="WindowOptions.RestingFrameRate"/>; 0 draws every frame of a 3D scene, as measured against.</summary>
    public int RestingFrameRate { get; set; }

    /// <summary>Frames drawn since the window opened.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Frames not drawn because the screen would have shown the same picture as the last one drawn.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>
    /// False when a frame would draw what the last one drew (same UI and scene signatures), so the software rasteriser
    /// or the GPU rests on idle screens; a scene whose only motion is resting animators' idle draws at
    /// <see cref="RestingFrameRate"/>. An uncapped frame rate, a screenshot, a new window size, a window uncovered
    /// (the X server's exposures), restored or focused again always draws. Without the X server's word on exposures,
    /// every <see cref="BlindRedrawFrames"/>-th frame draws, which bounds how long a lost window picture stays on screen.
    /// </summary>
    private bool NeedsDrawing(int targetFps)
    {
        var events = (Loop.Platform as RaylibPlatform)?.WindowEvents;
        var exposed = events?.TakeExposed() == true;
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var woke = focused && !_wasFocused || !minimized && _wasMinimized;
        _wasFocused = focused;
        _wasMinimized = minimized;
        var world = Render3D.RenderWorld.Of(Loop);
        var scene = world.Cameras.Count > 0;
        if (targetFps <= 0 || scene && RestingFrameRate <= 0)
        {
            _drawnSignature = null;
            return true;
        }
        var signature = _signature.Of(Loop.Ui);
        if (scene) signature = HashCode.Combine(signature, _scene.Of(world, Loop.Platform.ScreenSize));
        ++_sinceDrawn;
        var blind = events is not { HasWindow: true } && _sinceDrawn > BlindRedrawFrames;
        var breathing = scene && _scene.Resting && _sinceDrawn >= Math.Max(1, targetFps / RestingFrameRate);
        if (signature == _drawnSignature && _screenshotPath == null && !exposed && !woke && !blind && !breathing && !Raylib.IsWindowResized())
            return false;
        _drawnSignature = signature;
        _sinceDrawn = 0;
        return true;
    }

    /// <summary>Most frames in a row left undrawn on an unchanged screen where exposures cannot be seen.</summary>
    public const int BlindRedrawFrames = 60;

    private readonly UiSignature _signature = new();
    private readonly Render3D.SceneSignature _scene = new();
    private int? _drawnSignature;
    private int _sinceDrawn;
    private bool _wasFocused, _wasMinimized;

    /// <summary>Borderless full screen on the window's monitor, or back to the window it was.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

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
