using Raylib_cs;

namespace Engine.Sprites;

/// <summary>
/// Decodes PNG (and the other formats the image library reads) into sprites. Decoding needs no
/// window and may run on any thread; the texture is made later, on the main thread, at first draw.
/// </summary>
public static class SpriteLoader
{
    /// <summary>Decodes an encoded image; null when the bytes are not an image.</summary>
    public static unsafe Sprite? Decode(string name, ReadOnlySpan<byte> encoded, string extension = ".png")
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

    /// <summary>Reads and decodes a file; null when it is missing or not an image.</summary>
    public static Sprite? Load(string path)
    {
        if (!File.Exists(path)) return null;
        return Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path));
    }

    /// <summary>Reads and decodes on the thread pool; await it on the main thread to continue there.</summary>
    public static Task<Sprite?> LoadAsync(string path, CancellationToken cancellationToken = default) =>
        Task.Run(() => Load(path), cancellationToken);

    /// <summary>Teaches a resource store to load sprites by path (with the file's extension) from content/.</summary>
    public static void Register(Resources resources) => resources.RegisterLoader(Load);
}
