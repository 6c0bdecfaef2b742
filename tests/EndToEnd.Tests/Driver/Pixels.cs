using Engine.Ui;
using Raylib_cs;

namespace EndToEnd.Tests.Driver;

/// <summary>Reads a saved screen back and counts pixels near a colour in a region.</summary>
internal sealed class Pixels : IDisposable
{
    private Image _image;

    public Pixels(string path)
    {
        _image = Raylib.LoadImage(path);
        if (_image.Width == 0) throw new InvalidOperationException($"{path} is no image");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    public static bool Near(Color c, Rgba r, int tolerance = 10) =>
        Math.Abs(c.R - r.R) < tolerance && Math.Abs(c.G - r.G) < tolerance && Math.Abs(c.B - r.B) < tolerance;

    /// <summary>Pixels of the region (as shares of the screen) that match, sampled every other pixel.</summary>
    public int Count(float left, float top, float right, float bottom, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)(top * Height); y < (int)(bottom * Height); y += 2)
        for (var x = (int)(left * Width); x < (int)(right * Width); x += 2)
            if (match(At(x, y))) n++;
        return n;
    }

    public int Count(Rgba colour) => Count(0, 0, 1, 1, c => Near(c, colour));

    /// <summary>A widget's rectangle and its commonest colours, for a failure's message.</summary>
    public string Describe(Engine.GameObject widget)
    {
        var rect = widget.GetComponent<RectTransform>()!.Rect;
        var colours = new Dictionary<Color, int>();
        for (var y = (int)Math.Max(0, rect.Y); y < (int)Math.Min(Height, rect.Y + rect.Height); y += 2)
        for (var x = (int)Math.Max(0, rect.X); x < (int)Math.Min(Width, rect.X + rect.Width); x += 2)
            colours[At(x, y)] = colours.GetValueOrDefault(At(x, y)) + 1;
        return $"{widget.Name} at {rect}: " + string.Join(", ", colours.OrderByDescending(c => c.Value).Take(4).Select(c => $"({c.Key.R},{c.Key.G},{c.Key.B})x{c.Value}"));
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
