/*
 * Checks where rectangles end up, first through the pure functions of LayoutMath and then through
 * real canvases. The canvas tests build widgets on a UiFixture, run a frame or a render so that
 * layout happens, and compare the resulting Rect values in window pixels. Sizes given to widgets
 * are canvas units, so expected pixels are those units times the canvas scale. AssertRect is the
 * shared comparison, and other test classes use it too.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The third case traces as follows: anchor (1, 1) is the parent's corner (900, 450), the
    /// position times 2 moves the pivot to (880, 410), and a 400 x 200 size with its pivot at the
    /// far corner starts at (480, 210). When the anchors differ, sizeDelta is added to the span
    /// between them: 800 - 40 = 760 in the fourth case.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, position, sizeDelta, scale -> rect inside (100, 50, 800 x 400)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), 1, new UiRect(400, 200, 200, 100) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(200, 100), 1, new UiRect(110, 70, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(200, 100), 2, new UiRect(480, 210, 400, 200) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), 1, new UiRect(120, 60, 760, 380) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), 1.5f, new UiRect(100, 330, 800, 120) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_offsets_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos,
        Vector2 size, float scale, UiRect expected)
    {
        var rect = LayoutMath.Place(new UiRect(100, 50, 800, 400), min, max, pivot, pos, size, scale);
        AssertRect(expected, rect);
    }

    /// <summary>
    /// In the last case the width ratio is 3840 / 1920 = 2 and the height ratio is 1. Halfway in
    /// log space is 2^0.5 = 1.414, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(2340, 1080, 0f, 1.21875f)]   // match width
    [InlineData(2340, 1080, 1f, 1f)]         // match height
    [InlineData(3840, 1080, 0.5f, 1.4142135f)] // log-space blend of 2 and 1
    public void Scale_factor_matches_width_or_height_in_log_space(float w, float h, float match, float expected)
    {
        var scale = LayoutMath.ScaleFactor(new Vector2(w, h), new Vector2(1920, 1080), ScreenMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, scale, 4);
    }

    /// <summary>
    /// The ratios are 960 / 1920 = 0.5 and 1080 / 1080 = 1. Expand takes the smaller and Shrink the
    /// larger. The match value 0 has no say here, or Shrink would give the width ratio 0.5.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 1f)]
    public void Expand_keeps_the_reference_area_visible_and_shrink_fills_the_window(ScreenMatchMode mode, float expected) =>
        Assert.Equal(expected, LayoutMath.ScaleFactor(new Vector2(960, 1080), new Vector2(1920, 1080), mode, 0));

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    public void A_canvas_lays_out_the_same_design_under_two_window_sizes(float w, float h, float scale)
    {
        using var ui = new UiFixture(w, h);
        var panel = UiFactory.Panel(ui.Root);
        panel.RectTransform.Stretch(40, 40, 40, 40);
        var button = UiFactory.Button(panel.GameObject, "OK");
        button.RectTransform.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(300, 100));

        ui.Frame();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        AssertRect(new UiRect(40 * scale, 40 * scale, w - 80 * scale, h - 80 * scale), panel.RectTransform.Rect);
        // From the window's right edge: panel margin 40, button offset 20 and width 300 make 360.
        // From the bottom: 40 + 20 + 100 = 160.
        AssertRect(new UiRect(w - 360 * scale, h - 160 * scale, 300 * scale, 100 * scale), button.RectTransform.Rect);
    }

    [Fact]
    public void A_stack_layout_places_children_in_order_and_grows_to_fit_them()
    {
        using var ui = new UiFixture();
        var view = UiFactory.ScrollView(ui.Root, spacing: 10);
        UiFixture.At(view, 0, 0, 400, 300);
        for (var i = 0; i < 3; i++) UiFactory.Group(view.Content!.GameObject, $"row{i}").SizeDelta = new Vector2(0, 50);
        // An inactive child takes neither height nor spacing, so the third row moves up to 10 + 50
        // + 10 = 70, where the second would have been.
        view.Content!.GameObject.Children[1].SetActive(false);

        ui.Frame();

        Assert.Equal(10 + 50 + 10 + 50 + 10, view.Content.Rect.Height, 3);
        AssertRect(new UiRect(10, 10, 380, 50), view.Content.GameObject.Children[0].GetComponent<RectTransform>()!.Rect);
        AssertRect(new UiRect(10, 70, 380, 50), view.Content.GameObject.Children[2].GetComponent<RectTransform>()!.Rect);
    }

    /// <summary>
    /// Compares with a tolerance because scales such as 2/3 leave rounding errors in the pixel
    /// values.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(Near(expected.X, actual.X) && Near(expected.Y, actual.Y) && Near(expected.Width, actual.Width)
            && Near(expected.Height, actual.Height), $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The bound is strict, and a NaN on either side compares false, so a broken rectangle fails
    /// the test.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;
}

public class UiPlacementTests
{
    [Fact]
    public void Moving_to_a_screen_point_puts_the_pivot_there_under_any_scale()
    {
        using var ui = new UiFixture(1280, 720);
        var zone = UiFactory.Group(ui.Root, "zone");
        zone.Stretch(0, 0, 960, 0); // the left quarter of the reference width
        var stick = UiFactory.Joystick(zone.GameObject, 240);
        stick.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        ui.Frame();

        // The argument is in window pixels. The scale is 2/3, so the 240-unit stick is 160 pixels
        // wide, and centring it on (200, 500) puts its corner at (120, 420).
        stick.RectTransform.SetScreenPosition(new Vector2(200, 500));
        ui.Frame();

        UiLayoutTests.AssertRect(new UiRect(120, 420, 160, 160), stick.RectTransform.Rect);
        // The point lies (-20, 10) pixels from the pivot; dividing by 2/3 gives (-30, 15) canvas
        // units.
        Assert.Equal(new Vector2(-30, 15), stick.RectTransform.ScreenToLocal(new Vector2(180, 510)));
    }

    [Fact]
    public void Sprites_with_borders_stretch_as_nine_slices_with_corners_kept()
    {
        using var ui = new UiFixture();
        var image = UiFixture.At(UiFactory.Image(ui.Root, "box", Rgba.White), 100, 100, 300, 80);
        image.Sprite = Engine.Sprites.SpriteFactory.RoundedRect(48, 48, 16);
        var renderer = new RecordingRenderer();

        // No frame runs after the image is added, so the expected rectangles rely on Render
        // bringing the layout up to date itself.
        ui.Ui.Render(renderer);

        var parts = renderer.Commands.Where(c => c.Kind == DrawKind.Sprite).ToList();
        // The slices come row by row from the top left. Corners keep their 16 pixels, the top edge
        // takes 300 - 32 = 268, and the last corner starts at (400 - 16, 180 - 16).
        Assert.Equal(9, parts.Count);
        UiLayoutTests.AssertRect(new UiRect(100, 100, 16, 16), parts[0].Rect);
        UiLayoutTests.AssertRect(new UiRect(116, 100, 268, 16), parts[1].Rect);
        UiLayoutTests.AssertRect(new UiRect(384, 164, 16, 16), parts[8].Rect);
    }
}

public class UiGridTests
{
    /// <summary>
    /// A count of 0 lets the width decide: three columns need 3 x 200 + 2 x 20 = 640 units, while a
    /// fourth would need 860.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 340f)]   // 3 columns fit in 680: 3 rows, 2 x 10 padding + 3 x 100 + 2 x 10 spacing
    [InlineData(2, 2, 450f)]   // fixed 2 columns: 4 rows
    public void A_grid_fills_rows_of_cells_and_grows_to_hold_them(int count, int perRow, float height)
    {
        using var ui = new UiFixture();
        var content = UiFactory.Group(ui.Root, "cards");
        // The height starts at 0, so the height measured below comes from FitContent alone.
        content.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 0));
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 100);
        grid.Spacing = new Vector2(20, 10);
        grid.Padding = 10;
        grid.Count = count;
        grid.FitContent = true;
        var cards = Enumerable.Range(0, 7).Select(i => UiFactory.Group(content.GameObject, $"card{i}")).ToList();

        ui.Frame();

        Assert.Equal(height, content.Rect.Height, 3);
        UiLayoutTests.AssertRect(new UiRect(10, 10, 200, 100), cards[0].Rect);
        // The card at index perRow is the first of the second row, at y = 10 + 100 + 10 = 120
        // whatever the column count.
        UiLayoutTests.AssertRect(new UiRect(10, 120, 200, 100), cards[perRow].Rect);
        UiLayoutTests.AssertRect(new UiRect(230, 10, 200, 100), cards[1].Rect);
    }
}
