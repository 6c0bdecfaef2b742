/*
 * Checks when the engine loop opens its platform's 3D renderer and how often the cameras draw
 * through it. The stub platform reports a window only when told to, and hands out one recording
 * renderer; the test drives Frame and Render by hand and reads the recorded calls.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Render3D;
using Engine.Sprites;
using Engine.Ui;

namespace Engine.Tests.Render3D;

public class PlatformRenderTests
{
    /// <summary>A window that opens when told, with a recording 3D renderer.</summary>
    private sealed class WindowlessPlatform : IPlatform
    {
        public bool WindowReady { get; set; }
        public Vector2 ScreenSize => new(800, 600);
        public IUiRenderer UiRenderer { get; } = new RecordingRenderer();
        public IInputSource Input { get; } = new ManualInput(800, 600);
        public IImageDecoder Images => throw new NotSupportedException();
        public IAudioBackend OpenAudio(ILog log) => new SilentAudioBackend();
        public RecordingRenderer3D Scene { get; } = new();
        public int Opens { get; private set; }

        public IRenderer3D? OpenRenderer3D(ILog log)
        {
            // Counts the requests, so the test can tell that the loop keeps the renderer it got
            // instead of asking every frame.
            Opens++;
            return Scene;
        }
    }

    [Fact]
    public void Cameras_draw_through_the_platforms_renderer_once_a_frame_in_depth_order_once_the_window_is_open()
    {
        var platform = new WindowlessPlatform();
        using var loop = new EngineLoop(new EngineOptions { LogSinks = [] }, platform);
        var box = loop.CreateObject("box").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Box;
        var far = loop.CreateObject("overlay camera").AddComponent<Camera3D>();
        // The camera that must draw last is created first, so creation order cannot give the
        // expected result. The z positions -9 and -3 tell the two apart in the recording.
        far.Depth = 5;
        far.Transform.Position = new Vector3(0, 0, -9);
        var main = loop.CreateObject("main camera").AddComponent<Camera3D>();
        main.Transform.Position = new Vector3(0, 0, -3);

        loop.Frame(1f / 60);
        loop.Render();
        Assert.Equal(0, platform.Opens); // no window yet
        Assert.Empty(platform.Scene.Calls);

        platform.WindowReady = true;
        loop.Frame(1f / 60);
        loop.Render();
        loop.Render(); // a second pass in the same frame draws nothing more
        loop.Frame(1f / 60);
        loop.Render();
        Assert.Equal(1, platform.Opens);
        var begins = platform.Scene.Calls.Where(c => c.Kind == RecordingRenderer3D.Kind.Begin).Select(c => c.Centre.Z).ToList();
        // Two frames with two cameras each, the lower depth first; the extra Render would have
        // added another pair.
        Assert.Equal([-3f, -9f, -3f, -9f], begins);
        // One box, seen by two cameras in two frames.
        Assert.Equal(4, platform.Scene.MeshCount);
    }

    [Fact]
    public void The_null_platform_has_no_3d_renderer()
    {
        using var host = new HeadlessHost(new EngineOptions { LogSinks = [] });
        Assert.Null(host.Loop.Platform.OpenRenderer3D(host.Loop.Log));
    }
}
