/*
 * Checks what the UI draws by rendering into a recorder and reading back its list of commands:
 * their order, kinds, colours, rectangles and clip nesting. Most tests build widgets and call
 * Render straight away, relying on it to lay out the new objects. One test measures memory
 * allocated by repeated frames of the gallery panel, and the last classes cover objects without a
 * rectangle and groups that fade or lock their children.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiRenderTests
{
    /// <summary>
    /// The overlay is created first but drawn last because of its sort order. Deactivating an
    /// object also drops its children, while disabling a label stops that label's own drawing.
    /// </summary>
    [Fact]
    public void Canvases_draw_in_sort_order_and_objects_in_hierarchy_order_skipping_hidden_ones()
    {
        using var ui = new UiFixture();
        var overlay = UiFactory.Canvas(ui.Host.Loop, "Overlay", sortOrder: 5);
        UiFactory.Label(overlay.GameObject, "overlay");
        var panel = UiFactory.Panel(ui.Root);
        UiFactory.Label(panel.GameObject, "first");
        var hidden = UiFactory.Label(panel.GameObject, "hidden");
        UiFactory.Label(hidden.GameObject, "child of hidden");
        hidden.GameObject.SetActive(false);
        var disabled = UiFactory.Label(panel.GameObject, "disabled");
        disabled.Enabled = false;
        UiFactory.Label(panel.GameObject, "last");
        var renderer = new RecordingRenderer { CaptureText = true };

        ui.Ui.Render(renderer);

        Assert.Equal(["first", "last", "overlay"], renderer.Texts);
        Assert.Equal(DrawKind.FillRect, renderer.Commands[0].Kind); // the panel under its labels
        Assert.Equal(UiTheme.Panel, renderer.Commands[0].Color);
    }

    /// <summary>
    /// At scale 0.5 the offset (4, 6) in canvas units becomes (2, 3) pixels. The shadow must come
    /// first so that the text covers it.
    /// </summary>
    [Fact]
    public void A_text_shadow_is_drawn_first_offset_by_the_canvas_scale()
    {
        using var ui = new UiFixture(960, 540); // scale 0.5
        var label = UiFixture.At(UiFactory.Label(ui.Root, "HUD"), 0, 0, 400, 100);
        label.ShadowColor = Rgba.Black;
        label.ShadowOffset = new Vector2(4, 6);
        var renderer = new RecordingRenderer();

        ui.Ui.Render(renderer);

        Assert.Equal(2, renderer.Commands.Count);
        var (shadow, text) = (renderer.Commands[0], renderer.Commands[1]);
        Assert.Equal(Rgba.Black, shadow.Color);
        Assert.Equal(new Vector2(2, 3), shadow.Rect.Position - text.Rect.Position);
        Assert.False(ui.Ui.IsOverUi(new Vector2(10, 10))); // texts are not hit
    }

    [Fact]
    public void Scroll_views_clip_their_content_and_balance_the_clip_stack()
    {
        using var ui = new UiFixture();
        var view = UiFixture.At(UiFactory.ScrollView(ui.Root), 10, 10, 300, 200);
        UiFactory.Label(view.Content!.GameObject, "row").RectTransform.SizeDelta = new Vector2(0, 40);
        var renderer = new RecordingRenderer { CaptureText = true };

        ui.Ui.Render(renderer);

        var push = renderer.Commands.First(c => c.Kind == DrawKind.PushClip);
        UiLayoutTests.AssertRect(new UiRect(10, 10, 300, 200), push.Rect);
        // IndexOf finds the first command of each kind, so the two checks below place the text
        // between push and pop. A depth of 0 at the end means that nothing drawn later is still
        // clipped.
        var kinds = renderer.Commands.Select(c => c.Kind).ToList();
        Assert.True(kinds.IndexOf(DrawKind.PushClip) < kinds.IndexOf(DrawKind.Text));
        Assert.True(kinds.IndexOf(DrawKind.Text) < kinds.IndexOf(DrawKind.PopClip));
        Assert.Equal(0, renderer.ClipDepth);
    }

    /// <summary>
    /// A quarter of the 200-pixel width is 50 pixels, and a quarter of a full turn is 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, DrawKind.FillRect, 50f)]
    [InlineData(FillMethod.Radial, 0.25f, DrawKind.FillSector, 90f)]
    public void Image_fill_amount_cuts_the_drawn_part(FillMethod method, float fill, DrawKind kind, float expected)
    {
        using var ui = new UiFixture();
        var image = UiFixture.At(UiFactory.Image(ui.Root, "bar", Rgba.White), 0, 0, 200, 200);
        image.FillMethod = method;
        image.FillAmount = fill;
        var renderer = new RecordingRenderer();

        ui.Ui.Render(renderer);

        var command = Assert.Single(renderer.Commands);
        Assert.Equal(kind, command.Kind);
        // A horizontal fill shows up as a narrower rectangle, a radial one as an angle in Amount,
        // so the field to read depends on the kind.
        Assert.Equal(expected, kind == DrawKind.FillRect ? command.Rect.Width : command.Amount, 3);
        // Values above 1 are clamped when stored, as reading the property back shows.
        image.FillAmount = 3;
        Assert.Equal(1, image.FillAmount);
    }

    /// <summary>
    /// Allocation is measured over repeated update and render calls, so any per-frame garbage from
    /// a widget in the gallery makes this test fail.
    /// </summary>
    [Fact]
    public void Steady_state_frames_of_a_full_panel_allocate_nothing()
    {
        using var ui = new UiFixture();
        UiGallery.Build(ui.Root);
        var renderer = new RecordingRenderer();
        // Puts the mouse over the panel, so the measured frames include hit testing on real
        // widgets.
        ui.Input.Move(0, 960, 540);
        var allocated = SteadyAllocation.Of(() =>
        {
            ui.Ui.Update(1 / 60f);
            // Clearing inside the loop leaves just the last frame's commands, so the count checked
            // below shows that one frame really drew the full panel.
            renderer.Clear();
            ui.Ui.Render(renderer);
        }, measured: 20);

        Assert.True(renderer.Commands.Count > 50);
        Assert.Equal(0, allocated);
    }
}

public class UiBareObjectTests
{
    /// <summary>
    /// The image is added without a RectTransform; the layout run by the frame has to supply one
    /// before the image can be drawn.
    /// </summary>
    [Fact]
    public void A_graphic_on_an_object_without_a_rectangle_gets_one_and_is_drawn()
    {
        using var ui = new UiFixture();
        var go = new GameObject("bare", ui.Root);
        var image = go.AddComponent<UiImage>();
        image.Color = UiTheme.Danger;
        var renderer = new RecordingRenderer();

        ui.Frame();
        ui.Ui.Render(renderer);

        Assert.NotNull(go.GetComponent<RectTransform>());
        Assert.Contains(renderer.Commands, c => c.Color == UiTheme.Danger);
    }
}

public class UiGroupTests
{
    [Fact]
    public void A_group_fades_its_subtree_lets_pointers_through_or_locks_its_widgets()
    {
        using var ui = new UiFixture();
        var under = UiFixture.At(UiFactory.Button(ui.Root, "under", name: "under"), 0, 0, 200, 200);
        var popup = UiFactory.Group(ui.Root, "popup");
        popup.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var group = popup.GameObject.AddComponent<UiGroup>();
        // The white background gives the faded fill a known colour: half of 255, rounded up, is
        // the 128 alpha checked below.
        var top = UiFixture.At(UiFactory.Button(popup.GameObject, "top", Rgba.White, "top"), 0, 0, 200, 200);
        int underClicks = 0, topClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        top.OnClick.AddListener(() => topClicks++);

        group.Alpha = 0.5f;
        var renderer = new RecordingRenderer();
        ui.Ui.Render(renderer);
        Assert.Contains(renderer.Commands, c => c.Kind == DrawKind.FillRect && c.Color == new Rgba(255, 255, 255, 128));

        ui.Click(100, 100);
        // A group that is not interactable still blocks the pointer, so this click reaches neither
        // button. Once BlocksRaycasts is off, the next click falls through to the button
        // underneath, which makes one click each.
        group.Interactable = false;
        ui.Click(100, 100);
        group.BlocksRaycasts = false;
        ui.Click(100, 100);

        Assert.Equal((1, 1), (topClicks, underClicks));
        // At alpha 0 the group's subtree draws nothing at all, so its label adds no text command.
        group.Alpha = 0;
        renderer.Clear();
        ui.Ui.Render(renderer);
        Assert.Single(renderer.Commands, c => c.Kind == DrawKind.Text); // only the button underneath
    }
}
