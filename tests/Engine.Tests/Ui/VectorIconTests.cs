/*
 * Paints vector shapes into sprites and checks the pixels, and looks icons up in an IconSet. S
 * starts a shape that the tests complete with a with-expression; Coverage reduces a sprite to one
 * share of area, and At reads one pixel by icon coordinates. The area tests compare with geometry
 * worked out by hand, while the refusal tests expect the VectorIcon constructor to throw before
 * anything is painted.
 */
using Engine.Sprites;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Engine.Tests.Ui;

public class VectorIconTests
{
    private const int Size = 200;

    private static VectorShape S(VectorShapeKind kind, string color = "#FFFFFF") => new() { Kind = kind, Color = color };

    /// <summary>
    /// Averages the alpha bytes, at offset 3 of each four-byte pixel, so a half-covered edge pixel
    /// counts as half.
    /// </summary>
    private static float Coverage(Sprite sprite)
    {
        double sum = 0;
        for (var i = 3; i < sprite.Pixels.Length; i += 4) sum += sprite.Pixels[i];
        return (float)(sum / 255 / (sprite.Width * sprite.Height));
    }

    /// <summary>
    /// Icon coordinates run from 0 to 100: (70, 50) at 200 pixels reads column 140, row 100. Both
    /// must stay below 100, since a ux of 100 would run into the next row and a uy of 100 past the
    /// array.
    /// </summary>
    private static Rgba At(Sprite s, float ux, float uy)
    {
        int x = (int)(ux / 100 * s.Width), y = (int)(uy / 100 * s.Height), i = (y * s.Width + x) * 4;
        return new Rgba(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]);
    }

    /// <summary>
    /// Line and arc end in round caps that together add one disc, of radius 5 and 3. The rounded
    /// rect loses (4 - pi) * 10 * 10 at its corners. The star is ten triangles from the centre,
    /// each 1/2 * 40 * 20 * sin(36°), hence the factor 5.
    /// </summary>
    public static TheoryData<string, VectorShape, float> Areas => new()
    {
        // Share of the square each shape covers, from its area in icon units.
        { "disc", S(VectorShapeKind.Circle) with { At = [50, 50], Radius = 40 }, MathF.PI * 0.16f },
        { "ring", S(VectorShapeKind.Circle) with { At = [50, 50], Radius = 40, Width = 4 }, 2 * MathF.PI * 40 * 4 / 1e4f },
        { "rect", S(VectorShapeKind.Rect) with { At = [20, 20], Size = [60, 40] }, 0.24f },
        { "rounded rect", S(VectorShapeKind.Rect) with { At = [20, 20], Size = [60, 40], Radius = 10 }, (2400 - (4 - MathF.PI) * 100) / 1e4f },
        { "triangle", S(VectorShapeKind.Polygon) with { Points = [[0, 0], [100, 0], [0, 100]] }, 0.5f },
        { "star", S(VectorShapeKind.Star) with { At = [50, 50], Radius = 40, Inner = 20, Tips = 5 }, 5 * 40 * 20 * MathF.Sin(MathF.PI / 5) / 1e4f },
        { "line", S(VectorShapeKind.Line) with { Points = [[10, 50], [90, 50]], Width = 10 }, (800 + MathF.PI * 25) / 1e4f },
        { "half arc", S(VectorShapeKind.Arc) with { At = [50, 50], Radius = 30, From = 0, To = 180, Width = 6 }, (MathF.PI * 30 * 6 + MathF.PI * 9) / 1e4f },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Each_shape_covers_its_own_area(string name, VectorShape shape, float share)
    {
        var sprite = new VectorIcon(name, [shape]).Rasterize(Size);
        Assert.Equal((Size, Size), (sprite.Width, sprite.Height));
        Assert.InRange(Coverage(sprite), share * 0.97f, share * 1.03f);
    }

    [Fact]
    public void Later_shapes_lie_over_earlier_ones_cuts_erase_and_clear_pixels_keep_the_edge_colour()
    {
        var sprite = new VectorIcon("test",
        [
            S(VectorShapeKind.Circle, "#FF0000") with { At = [50, 50], Radius = 40 },
            S(VectorShapeKind.Rect, "#0000FF80") with { At = [50, 0], Size = [50, 100] },
            S(VectorShapeKind.Circle) with { At = [30, 50], Radius = 8, Cut = true },
        ]).Rasterize(Size);

        Assert.Equal(new Rgba(255, 0, 0), At(sprite, 20, 30));
        Assert.Equal(Rgba.Transparent, At(sprite, 30, 50));
        // Half-transparent blue over red, and over nothing.
        var over = At(sprite, 70, 50);
        Assert.Equal(255, over.A);
        // Alpha 0x80 is 128 of 255, so red keeps about 127 and blue adds about 128.
        Assert.InRange(over.R, 120, 135);
        Assert.InRange(over.B, 120, 135);
        Assert.InRange(At(sprite, 95, 5).A, 124, 132);
        // Just outside the disc on the left: clear, but red, so filtering shows no dark rim.
        var beside = At(sprite, 9.8f, 50);
        // 9.8 falls in the pixel column from 9.5 to 10, right against the disc's edge at 50 - 40 =
        // 10.
        Assert.Equal((255, 0, 0, 0), (beside.R, beside.G, beside.B, beside.A));
    }

    /// <summary>
    /// Equal angles and equal radii are boundary cases: 'to' must exceed 'from', and inner must
    /// stay below radius.
    /// </summary>
    public static TheoryData<VectorShape, string> Broken => new()
    {
        { S(VectorShapeKind.Circle, "red") with { At = [50, 50], Radius = 4 }, "colour 'red'" },
        { S(VectorShapeKind.Circle) with { At = [50], Radius = 4 }, "'at' must be two numbers" },
        { S(VectorShapeKind.Circle) with { At = [50, 50] }, "'radius' must be above 0" },
        { S(VectorShapeKind.Rect) with { At = [0, 0] }, "'size' must be two numbers" },
        { S(VectorShapeKind.Polygon) with { Points = [[0, 0], [1, 1]] }, "at least 3 points" },
        { S(VectorShapeKind.Line) with { Points = [[0, 0], [1, 1]] }, "'width' must be above 0" },
        { S(VectorShapeKind.Arc) with { At = [50, 50], Radius = 9, Width = 2, From = 90, To = 90 }, "'to' must be above 'from'" },
        { S(VectorShapeKind.Star) with { At = [50, 50], Radius = 9, Inner = 9, Tips = 5 }, "inner must be below radius" },
        { S(VectorShapeKind.Star) with { At = [50, 50], Radius = 9, Inner = 3, Tips = 2 }, "tips must be 3 to 32" },
        { S(VectorShapeKind.Circle) with { At = [50, 50], Radius = 4, Width = -1 }, "width must be 0 or more" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_shape_that_makes_no_sense_is_refused_naming_the_icon_and_the_shape(VectorShape shape, string problem)
    {
        // A valid shape goes first, so the message has to count from 1 and name the second shape.
        var e = Assert.Throws<InvalidDataException>(() => new VectorIcon("badge", [S(VectorShapeKind.Circle) with { At = [1, 1], Radius = 1 }, shape]));
        Assert.StartsWith($"icon 'badge', shape 2 ({shape.Kind}): ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_set_paints_each_icon_once_and_looking_it_up_again_allocates_nothing()
    {
        var set = new IconSet([new VectorIcon("dot", [S(VectorShapeKind.Circle) with { At = [50, 50], Radius = 30 }])], 32);
        var first = set.Get("dot");
        Assert.NotNull(first);
        Assert.Equal(32, first.Width);
        Assert.Null(set.Get("missing"));
        // The first Get comes before this reading because it may paint. One byte allocated on this
        // thread inside the loop, by the lookup or the assert, would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Assert.Same(first, set.Get("dot"));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        var twice = new VectorIcon("dot", [S(VectorShapeKind.Circle) with { At = [1, 1], Radius = 1 }]);
        Assert.Contains("described twice", Assert.Throws<InvalidDataException>(() => new IconSet([twice, twice], 32)).Message);
        Assert.Throws<InvalidDataException>(() => new VectorIcon("empty", []));
    }
}
