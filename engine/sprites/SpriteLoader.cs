namespace Engine.Sprites;

/// <summary>
/// Decodes PNG (and the other formats the platform's image library reads) into sprites. Decoding needs
/// no window and may run on any thread; the texture is made later, on the main thread, at first draw.
/// </summary>
public static class SpriteLoader
{
    /// <summary>The decoder used when none is given: the window platform's image library.</summary>
    public static IImageDecoder Decoder { get; set; } = RaylibImageDecoder.Instance;

    /// <summary>Decodes an encoded image; null when the bytes are not an image.</summary>
    public static Sprite? Decode(string name, ReadOnlySpan<byte> encoded, string extension = ".png") =>
        Decoder.Decode(name, encoded, extension);

    /// <summary>Reads and decodes a file; null when it is missing or not an image.</summary>
    public static Sprite? Load(string path) => Load(path, Decoder);

    /// <summary>Reads and decodes a file with a given decoder (e.g. the loop's platform's).</summary>
    public static Sprite? Load(string path, IImageDecoder decoder)
    {
        if (!File.Exists(path)) return null;
        return decoder.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path));
    }

    /// <summary>Reads and decodes on the thread pool; await it on the main thread to continue there.</summary>
    public static Task<Sprite?> LoadAsync(string path, CancellationToken cancellationToken = default) =>
        Task.Run(() => Load(path), cancellationToken);

    /// <summary>Teaches a resource store to load sprites by path (with the file's extension) from content/.</summary>
    public static void Register(Resources resources) => Register(resources, Decoder);

    /// <summary>As <see cref="Register(Resources)"/>, decoding with the given decoder.</summary>
    public static void Register(Resources resources, IImageDecoder decoder) => resources.RegisterLoader(path => Load(path, decoder));
}
