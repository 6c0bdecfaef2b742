/*
 * Checks how scripted pointers reach UI objects: which object is hit, which events it gets and in
 * what order, and how buttons and toggles react. Tests set input on the fixture and then run a
 * frame, since events are delivered during the frame and not when the input is set. Recorder
 * writes the events down as strings, so a single list comparison checks both their order and the
 * absence of extra ones. Later classes cover hover tints, a listener that throws, and a button
 * that exists before its image.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiPointerTests
{
    /// <summary>Logs every pointer event it gets as "name:event".</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Can be replaced by a list shared between recorders, which then holds the order of events
        /// across objects; Deltas stays separate for each recorder.
        /// </summary>
        public List<string> Log = [];
        public List<Vector2> Deltas = [];
        private string N => GameObject.Name;
        public void OnPointerDown(PointerEvent e) => Log.Add($"{N}:down{e.PointerId}");
        public void OnPointerUp(PointerEvent e) => Log.Add($"{N}:up{e.PointerId}");
        public void OnPointerClick(PointerEvent e) => Log.Add($"{N}:click{e.PointerId}");
        public void OnBeginDrag(PointerEvent e) => Log.Add($"{N}:begin{e.PointerId}");
        public void OnDrag(PointerEvent e) { Log.Add($"{N}:drag{e.PointerId}"); Deltas.Add(e.Delta); }
        public void OnEndDrag(PointerEvent e) => Log.Add($"{N}:end{e.PointerId}");
    }

    /// <summary>
    /// Makes a hit area with a recorder on the same object, placed by its top-left corner inside
    /// the parent. Zones made later under the same parent lie in front of earlier ones. Pass a log
    /// to share it between zones.
    /// </summary>
    private static (RaycastZone Zone, Recorder Recorder) Zone(UiFixture ui, GameObject parent, string name, float x, float y, float w, float h,
        List<string>? log = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var zone = go.AddComponent<RaycastZone>();
        var rec = go.AddComponent<Recorder>();
        if (log != null) rec.Log = log;
        return (zone, rec);
    }

    [Fact]
    public void Hits_go_front_to_back_skip_hidden_and_non_target_graphics_and_respect_clipping_and_sort_order()
    {
        using var ui = new UiFixture();
        var back = Zone(ui, ui.Root, "back", 0, 0, 400, 400);
        var front = Zone(ui, ui.Root, "front", 100, 100, 100, 100);
        var hidden = Zone(ui, ui.Root, "hidden", 0, 0, 50, 50);
        hidden.Zone.GameObject.SetActive(false);
        var label = UiFactory.Label(ui.Root, "decoration");
        UiFixture.At(label, 300, 300, 100, 100); // texts are not raycast targets
        var clipper = UiFactory.Group(ui.Root, "clipper");
        clipper.Place(Vector2.Zero, new Vector2(500, 0), new Vector2(100, 100));
        clipper.ClipChildren = true;
        var clipped = Zone(ui, clipper.GameObject, "clipped", 0, 0, 300, 300);

        // A higher sort order puts the whole canvas in front, so its popup wins at (160, 160)
        // although the front zone covers that point too.
        var overlay = UiFactory.Canvas(ui.Host.Loop, "Overlay", sortOrder: 10);
        var popup = Zone(ui, overlay.GameObject, "popup", 150, 150, 100, 100);
        ui.Frame();

        Assert.Equal("front", ui.Ui.Raycast(new Vector2(120, 120))?.Name);
        Assert.Equal("popup", ui.Ui.Raycast(new Vector2(160, 160))?.Name);
        // The hidden zone covers this point and was made later, but it is inactive, so the hit
        // falls through to back.
        Assert.Equal("back", ui.Ui.Raycast(new Vector2(10, 10))?.Name);
        Assert.Equal("back", ui.Ui.Raycast(new Vector2(310, 310))?.Name);
        // The clipped zone spans 500 to 800 across and 0 to 300 down, but its parent cuts it to
        // 100 x 100. So (550, 50) hits it, while (550, 150) lies inside its own rectangle and
        // still hits nothing.
        Assert.Equal("clipped", ui.Ui.Raycast(new Vector2(550, 50))?.Name);
        Assert.Null(ui.Ui.Raycast(new Vector2(550, 150)));

        overlay.SortOrder = -1; // now below the main canvas
        front.Zone.RaycastTarget = false;
        ui.Frame();
        Assert.Equal("back", ui.Ui.Raycast(new Vector2(160, 160))?.Name);
        Assert.Equal("back", ui.Ui.Raycast(new Vector2(120, 120))?.Name);
        // Both ways of switching off are used, the component for popup and the object for back.
        // The front zone is still no raycast target, so nothing is left at this point.
        popup.Zone.Enabled = false;
        back.Zone.GameObject.SetActive(false);
        ui.Frame();
        Assert.Null(ui.Ui.Raycast(new Vector2(160, 160)));
    }

    [Fact]
    public void A_press_is_captured_until_release_and_clicks_only_when_released_over_the_same_target()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Zone(ui, ui.Root, "a", 0, 0, 100, 100, log);
        Zone(ui, ui.Root, "b", 200, 0, 100, 100, log);

        ui.Click(50, 50);
        ui.Press(0, 50, 50);
        ui.Move(0, 250, 50);   // away from a, onto b: a keeps the pointer
        ui.Release(0);
        ui.Click(150, 50);     // on nothing

        // Both zones share the log, so the lack of any "b" entry shows that b got nothing. The
        // second press ends with up and end but no click, because the release was over b. On
        // release, up comes before click, and end comes last.
        Assert.Equal(["a:down0", "a:up0", "a:click0", "a:down0", "a:begin0", "a:drag0", "a:up0", "a:end0"], log);
    }

    [Fact]
    public void Two_pointers_drag_two_zones_at_once_with_pixel_deltas()
    {
        using var ui = new UiFixture();
        var left = Zone(ui, ui.Root, "left", 0, 0, 900, 1080).Recorder;
        var right = Zone(ui, ui.Root, "right", 1000, 0, 920, 1080).Recorder;

        // Input is set directly and followed by one frame, so both pointers change in the same
        // frame; the fixture's Press and Move would run a frame for each.
        ui.Input.Press(1, 100, 500);
        ui.Input.Press(2, 1500, 500);
        ui.Frame();
        ui.Input.Move(1, 130, 500);
        ui.Input.Move(2, 1500, 480);
        ui.Frame();
        ui.Input.Move(1, 140, 510);
        ui.Input.RemovePointer(2); // a lifted finger disappears from the input
        ui.Frame();

        Assert.Equal(["left:down1", "left:begin1", "left:drag1", "left:drag1"], left.Log);
        // The first drag event carries the whole movement since the press, 30 pixels, with nothing
        // taken off for the drag threshold.
        Assert.Equal([new Vector2(30, 0), new Vector2(10, 10)], left.Deltas);
        // Released over the zone it pressed: a click too, as the dragged handler is the pressed one.
        Assert.Equal(["right:down2", "right:begin2", "right:drag2", "right:up2", "right:click2", "right:end2"], right.Log);
        Assert.Equal([new Vector2(0, -20)], right.Deltas);
        // The removed pointer can still be looked up and reads as up, while pointer 1 was never
        // released.
        Assert.True(ui.Ui.GetPointer(1)!.IsDown);
        Assert.False(ui.Ui.GetPointer(2)!.IsDown);
    }

    [Fact]
    public void Dragging_a_list_under_a_button_cancels_the_click_and_small_jitter_does_not()
    {
        using var ui = new UiFixture();
        var view = UiFactory.ScrollView(ui.Root);
        UiFixture.At(view, 0, 0, 400, 300);
        var clicks = 0;
        var ups = 0;
        var button = UiFactory.Button(view.Content!.GameObject, "row");
        // At 1000 units the button is far taller than the 300-unit view, so there is something to
        // scroll and the pointer stays over the button throughout.
        button.RectTransform.SizeDelta = new Vector2(0, 1000);
        button.OnClick.AddListener(() => clicks++);
        button.OnUp.AddListener(() => ups++);
        ui.Frame();

        ui.Press(0, 100, 100);
        ui.Move(0, 103, 102); // under the drag threshold
        ui.Release(0);
        Assert.Equal(1, clicks);

        // The 100-pixel move makes the list take over the drag. The release is still over the
        // button, yet no click follows; the button does get its up event, so it is not left
        // looking pressed.
        ui.Press(0, 100, 200);
        ui.Move(0, 100, 100);
        ui.Release(0);
        Assert.Equal(1, clicks);
        Assert.Equal(2, ups);
        // The position drops below 1 once the content has been scrolled from its starting place.
        Assert.True(view.VerticalNormalizedPosition < 1);
    }

    [Fact]
    public void Buttons_raise_down_up_and_click_and_stay_silent_when_not_interactable()
    {
        using var ui = new UiFixture();
        var button = UiFixture.At(UiFactory.Button(ui.Root, "Play"), 0, 0, 200, 80);
        var events = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action click = () => events.Add("click");
        button.OnClick.AddListener(click);
        button.OnClick.AddListener(() => events.Add("click2"));
        button.OnDown.AddListener(() => events.Add("down"));
        button.OnUp.AddListener(() => events.Add("up"));
        var image = button.GetComponent<UiImage>()!;

        ui.Press(0, 50, 40);
        Assert.Equal(UiTheme.PressedTint, image.StateTint);
        ui.Release(0);
        Assert.Equal(UiTheme.HoverTint, image.StateTint); // the mouse still rests on it
        button.OnClick.RemoveListener(click);
        ui.Click(50, 40);
        // Clears the click listeners alone; the down and up listeners sit on their own events and
        // still fire for the next click.
        button.OnClick.RemoveAllListeners();
        ui.Click(50, 40);
        button.Interactable = false;
        ui.Click(50, 40);

        Assert.Equal(UiTheme.DisabledTint, image.StateTint);
        // Four events come from the first click, three after one listener is removed, two after
        // the click list is emptied, and none once the button is not interactable.
        Assert.Equal(["down", "up", "click", "click2", "down", "up", "click2", "down", "up"], events);
    }
}

public class UiHoverTests
{
    /// <summary>
    /// Pointer 0 acts as the mouse, which can hover without being pressed. Releasing over the
    /// button goes back to the hover tint, and leaving it restores white, which is the untinted
    /// state.
    /// </summary>
    [Fact]
    public void The_mouse_over_a_button_tints_it_until_it_leaves()
    {
        using var ui = new UiFixture();
        var button = UiFixture.At(UiFactory.Button(ui.Root, "Hover"), 0, 0, 200, 80);
        var image = button.GetComponent<UiImage>()!;

        ui.Move(0, 50, 40);
        Assert.True(button.IsHovered);
        Assert.Equal(UiTheme.HoverTint, image.StateTint);
        ui.Press(0, 50, 40);
        Assert.Equal(UiTheme.PressedTint, image.StateTint);
        ui.Release(0);
        Assert.Equal(UiTheme.HoverTint, image.StateTint);
        ui.Move(0, 500, 40);
        Assert.False(button.IsHovered);
        Assert.Equal(Rgba.White, image.StateTint);
    }
}

public class UiFailureTests
{
    /// <summary>
    /// Both presses are set before a single frame, so the exception is thrown in the same frame in
    /// which pointer 2 must be handled. The toggle changes only if both its press and its release
    /// get through.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_pointer_still_gets_its_events()
    {
        using var ui = new UiFixture();
        var bad = UiFixture.At(UiFactory.Button(ui.Root, "bad"), 0, 0, 200, 80);
        bad.OnDown.AddListener(() => throw new InvalidOperationException("listener failed"));
        var good = new GameObject("good", ui.Root);
        var toggle = good.AddComponent<Toggle>(); // no rectangle yet: made at layout
        toggle.RectTransform.Place(Vector2.Zero, new Vector2(400, 0), new Vector2(86, 48));

        ui.Input.Press(1, 50, 40);
        ui.Input.Press(2, 420, 20);
        ui.Frame();
        ui.Input.Release(1);
        ui.Input.Release(2);
        ui.Frame();

        Assert.Contains(ui.Log.Errors, e => e.Contains("listener failed"));
        Assert.True(toggle.IsOn);
    }

    /// <summary>
    /// The objects are put together by hand to force this order. The button can't find its image
    /// when it is added, so it has to pick the graphic up later.
    /// </summary>
    [Fact]
    public void A_button_added_before_its_image_tints_the_image()
    {
        using var ui = new UiFixture();
        var go = new GameObject("b", ui.Root);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var button = go.AddComponent<Button>();
        var image = go.AddComponent<UiImage>();

        ui.Press(0, 50, 50);

        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(UiTheme.PressedTint, image.StateTint);
    }
}
