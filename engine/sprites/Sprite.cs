namespace Engine.Sprites;

/// <summary>
/// An image held as RGBA pixels (row-major, top row first). Textures are made from it lazily by the
/// window renderer on the main thread; the pixels may be made on any thread.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Sprite size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Nine-slice borders in pixels (left, top, right, bottom): corners keep their size when the
    /// sprite is stretched. All zero for a plain stretch.
    /// </summary>
    public (int Left, int Top, int Right, int Bottom) Border { get; init; }

    /// <summary>Renderer-owned texture, freed by disposing it; engine-internal.</summary>
    internal IDisposable? RendererState { get; set; }

    /// <summary>
    /// Frees the texture made from this sprite (main thread); it is made again if the sprite is drawn
    /// later. Sprites made at run time should release theirs when dropped.
    /// </summary>
    public void ReleaseTexture()
    {
        var texture = RendererState;
        RendererState = null;
        texture?.Dispose();
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
