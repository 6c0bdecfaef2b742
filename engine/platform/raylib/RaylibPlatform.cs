using System.Numerics;
using Engine.Audio;
using Engine.Input;
using Engine.Input.X11;
using Engine.Sprites;
using Engine.Ui;
using Engine.Ui.Platform;
using Raylib_cs;

namespace Engine;

/// <summary>The native window, input, audio device and image library through raylib.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private IUiRenderer? _renderer;
    private IInputSource? _input;
    private X11Events? _x11;
    private bool _x11Tried;

    public bool WindowReady => Raylib.IsWindowReady();

    public Vector2 ScreenSize => WindowReady ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : Vector2.Zero;

    public IUiRenderer UiRenderer => _renderer ??= new RaylibUiRenderer();

    public IInputSource Input => _input ??= new RaylibInput(WindowEvents);

    /// <summary>The X server's events for the open window (every click, exposures); null where there is none.</summary>
    internal X11Events? WindowEvents
    {
        get
        {
            if (_x11Tried || !WindowReady) return _x11;
            _x11Tried = true;
            return _x11 = X11Events.TryOpen(null);
        }
    }

    /// <summary>The window closed: the connection beside it goes too.</summary>
    internal void CloseWindowEvents()
    {
        _x11?.Dispose();
        _x11 = null;
        _input = null;
        _x11Tried = false;
    }

    public IImageDecoder Images => RaylibImageDecoder.Instance;

    public Render3D.IRenderer3D? OpenRenderer3D(ILog log) => WindowReady ? new Render3D.Platform.RaylibRenderer3D(log) : null;

    public IAudioBackend OpenAudio(ILog log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            // native library missing: fall through to silence
        }
        log.Warning("No audio device: sound is off");
        return new SilentAudioBackend();
    }
}

/// <summary>Decodes with raylib's image library; needs no window, so any thread will do.</summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public static readonly RaylibImageDecoder Instance = new();

    public unsafe Sprite? Decode(string name, ReadOnlySpan<byte> encoded, string extension = ".png")
    {
        if (encoded.IsEmpty) return null;
        Span<byte> type = stackalloc byte[16];
        var length = System.Text.Encoding.ASCII.GetBytes(extension.AsSpan(0, Math.Min(extension.Length, 15)), type);
        type[length] = 0;
        Image image;
        fixed (byte* data = encoded)
        fixed (byte* fileType = type)
            image = Raylib.LoadImageFromMemory((sbyte*)fileType, data, encoded.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Sprite(name, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A sprite's texture on the GPU; freed with the sprite's <see cref="Sprite.ReleaseTexture"/>.</summary>
internal sealed class RaylibTexture(Texture2D texture) : IDisposable
{
    public Texture2D Texture { get; } = texture;

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(Texture);
    }
}
