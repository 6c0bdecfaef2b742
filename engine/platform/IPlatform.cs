using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Sprites;
using Engine.Ui;

namespace Engine;

/// <summary>
/// The machine a host runs its loop on: the UI renderer, the input source, the audio backend, image
/// decoding and the window's facts. The window host hands the loop a <see cref="RaylibPlatform"/>, the
/// headless host a <see cref="NullPlatform"/>; core code asks the loop's platform instead of a library.
/// </summary>
public interface IPlatform
{
    /// <summary>True once a window is open to draw into.</summary>
    bool WindowReady { get; }

    /// <summary>Size of the window's drawing area in pixels; zero without a window.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Draws the UI into the window; made on first use, on the main thread, once the window is open.</summary>
    IUiRenderer UiRenderer { get; }

    /// <summary>The window's pointers, keys and clipboard; made on first use, once the window is open.</summary>
    IInputSource Input { get; }

    /// <summary>Decodes encoded images into sprites on any thread.</summary>
    IImageDecoder Images { get; }

    /// <summary>Opens the sound device, or silence with one log line when there is none.</summary>
    IAudioBackend OpenAudio(ILog log);

    /// <summary>
    /// The 3D scene's renderer for the open window, made once the window is there; null where nothing can
    /// be drawn (the null platform, no window yet).
    /// </summary>
    Render3D.IRenderer3D? OpenRenderer3D(ILog log) => null;
}

/// <summary>Turns encoded image bytes (PNG and the like) into RGBA sprites.</summary>
public interface IImageDecoder
{
    /// <summary>The decoded image; null when the bytes are not an image of that kind.</summary>
    Sprite? Decode(string name, ReadOnlySpan<byte> encoded, string extension = ".png");
}

/// <summary>No window, no device and no native library: the headless host's platform for tests and servers.</summary>
public sealed class NullPlatform : IPlatform
{
    public static readonly NullPlatform Instance = new();

    private readonly ManualInput _input = new();

    public bool WindowReady => false;
    public Vector2 ScreenSize => Vector2.Zero;
    public IUiRenderer UiRenderer { get; } = new NoDrawing();
    public IInputSource Input => _input;

    /// <summary>Decodes nothing: images need the window platform's library.</summary>
    public IImageDecoder Images { get; } = new NoImages();

    public IAudioBackend OpenAudio(ILog log)
    {
        log.Info("No window: sound is off");
        return new SilentAudioBackend();
    }

    private sealed class NoDrawing : IUiRenderer
    {
        public void FillRect(UiRect rect, Rgba color, float radius = 0) { }
        public void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0) { }
        public void FillCircle(Vector2 center, float radius, Rgba color) { }
        public void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color) { }
        public void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint) { }
        public void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint) { }
        public void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint) { }
        public void DrawText(Text.FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color) { }
        public void PushClip(UiRect rect) { }
        public void PopClip() { }
    }

    private sealed class NoImages : IImageDecoder
    {
        public Sprite? Decode(string name, ReadOnlySpan<byte> encoded, string extension = ".png") => null;
    }
}
