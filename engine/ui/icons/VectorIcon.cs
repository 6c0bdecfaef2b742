using Engine.Sprites;

namespace Engine.Ui.Icons;

/// <summary>
/// An icon described as shapes on a 100 by 100 square, checked when made. <see cref="Rasterize"/> paints it once into a
/// square sprite, anti-aliased from each shape's signed distance, so that drawing it later is one textured quad.
/// </summary>
public sealed class VectorIcon
{
    public const float Units = 100;

    private readonly CompiledShape[] _shapes;

    /// <summary>Fails naming the icon and the first shape that does not make sense.</summary>
    public VectorIcon(string name, IReadOnlyList<VectorShape> shapes)
    {
        if (shapes.Count == 0) throw new InvalidDataException($"icon '{name}': no shapes");
        Name = name;
        Shapes = [.. shapes];
        _shapes = new CompiledShape[shapes.Count];
        for (var i = 0; i < shapes.Count; i++)
        {
            try { _shapes[i] = CompiledShape.From(shapes[i]); }
            catch (InvalidDataException e) { throw new InvalidDataException($"icon '{name}', shape {i + 1} ({shapes[i].Kind}): {e.Message}", e); }
        }
    }

    public string Name { get; }
    public IReadOnlyList<VectorShape> Shapes { get; }

    /// <summary>The icon square over a new sprite of <paramref name="size"/> pixels a side.</summary>
    public Sprite Rasterize(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        // Premultiplied while painting, so cuts and overlaps blend without fringes.
        var buffer = new float[size * size * 4];
        var perUnit = size / Units;
        var pad = 1 / perUnit;
        foreach (var shape in _shapes)
        {
            var x0 = Math.Max(0, (int)MathF.Floor((shape.MinX - pad) * perUnit));
            var y0 = Math.Max(0, (int)MathF.Floor((shape.MinY - pad) * perUnit));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling((shape.MaxX + pad) * perUnit));
            var y1 = Math.Min(size - 1, (int)MathF.Ceiling((shape.MaxY + pad) * perUnit));
            float r = shape.Color.R / 255f, g = shape.Color.G / 255f, b = shape.Color.B / 255f, a = shape.Color.A / 255f;
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var coverage = Math.Clamp(0.5f - shape.Distance((x + 0.5f) / perUnit, (y + 0.5f) / perUnit) * perUnit, 0, 1);
                if (coverage <= 0) continue;
                var i = (y * size + x) * 4;
                if (shape.Cut)
                {
                    var keep = 1 - coverage;
                    buffer[i] *= keep; buffer[i + 1] *= keep; buffer[i + 2] *= keep; buffer[i + 3] *= keep;
                    continue;
                }
                var s = a * coverage;
                var rest = 1 - s;
                buffer[i] = r * s + buffer[i] * rest;
                buffer[i + 1] = g * s + buffer[i + 1] * rest;
                buffer[i + 2] = b * s + buffer[i + 2] * rest;
                buffer[i + 3] = s + buffer[i + 3] * rest;
            }
        }
        return new Sprite(Name, size, size, ToStraight(buffer, size));
    }

    // Straight alpha for the blender; clear pixels take a neighbour's colour, so bilinear filtering shows no dark rim.
    private static byte[] ToStraight(float[] buffer, int size)
    {
        var pixels = new byte[buffer.Length];
        for (var i = 0; i < buffer.Length; i += 4)
        {
            var alpha = buffer[i + 3];
            if (alpha <= 0) continue;
            pixels[i] = Byte(buffer[i] / alpha);
            pixels[i + 1] = Byte(buffer[i + 1] / alpha);
            pixels[i + 2] = Byte(buffer[i + 2] / alpha);
            pixels[i + 3] = Byte(alpha);
        }
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var i = (y * size + x) * 4;
            if (buffer[i + 3] > 0) continue;
            for (var k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nx < 0 || ny < 0 || nx >= size || ny >= size) continue;
                var j = (ny * size + nx) * 4;
                if (buffer[j + 3] <= 0) continue;
                pixels[i] = pixels[j]; pixels[i + 1] = pixels[j + 1]; pixels[i + 2] = pixels[j + 2];
                break;
            }
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255 + 0.5f, 0, 255);
}
