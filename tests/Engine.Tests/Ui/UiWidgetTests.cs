/*
 * Checks how sliders, toggles, text inputs, joysticks, scroll views and key bindings react to
 * input and to values set from code. Each test places a widget in a fresh UiFixture at known
 * pixels, so expected values can be worked out from pointer positions. Listeners collect the
 * raised events in a list, which shows both their values and that no extra ones came. Keys,
 * characters and wheel steps go in through ui.Input and are handled by the next ui.Frame().
 */
using System.Numerics;
using Engine.Input;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiWidgetTests
{
    [Theory]
    [InlineData(0f, 10f, false, 3.4f, 3.4f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(-1f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0.25f)] // NaN is refused, the value stays
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiFactory.Slider(ui.Root, min, max, min);
        slider.WholeNumbers = whole;
        // Starts at a quarter of the range, so that a refused value can be told from one clamped
        // to an end: NaN in 0 to 1 must leave 0.25.
        slider.Value = min + (max - min) * 0.25f;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_raises_changes_once_per_change_and_ignores_input_when_display_only()
    {
        using var ui = new UiFixture();
        var slider = UiFixture.At(UiFactory.Slider(ui.Root, 0, 100, 50), 100, 100, 440, 40);
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.Frame();

        // The knob (radius 20) travels from x 120 to 520.
        ui.Press(0, 220, 120);
        ui.Move(0, 221, 120); // 25.25 rounds to the same 25: no event
        ui.Move(0, 600, 120); // past the end: clamped
        ui.Release(0);
        // Moves the value silently, so the assignment of 10 that follows changes nothing and
        // raises no event either.
        slider.SetValueWithoutNotify(10);
        slider.Value = 10;

        Assert.Equal([25f, 100f], seen);
        slider.DisplayOnly = true;
        // At x 120 the pointer would set 0, so a value still at 10 shows that the click was
        // ignored.
        ui.Click(120, 120);
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var toggle = UiFixture.At(UiFactory.Toggle(ui.Root), 0, 0, 86, 48);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        ui.Click(20, 20);
        ui.Click(20, 20);
        toggle.IsOn = false; // unchanged: silent
        // Switched on without an event, so the click on the disabled toggle would have to turn it
        // off to have any effect.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        ui.Click(20, 20);

        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
    }

    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("a\u0000b\u001Fc\u007F\u0085d", "abcd")]        // C0, DEL, C1
    [InlineData("name\u202Eevil\u202C", "nameevil")]            // right-to-left override and pop
    [InlineData("\u2066x\u2069\u200Fy\u200E\u061C", "xy")]       // isolates and marks
    [InlineData("line\nbreak\ttab\u2028", "linebreaktab")]
    [InlineData("Привет ñ 😀", "Привет ñ 😀")]                   // letters and emoji stay
    public void Typed_and_pasted_text_loses_control_and_bidi_characters(string typed, string expected)
    {
        using var ui = new UiFixture();
        var input = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 400, 60);
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        ui.Click(10, 30);
        Assert.True(input.IsFocused);

        // The whole string arrives in one frame and raises a single change event, with the text
        // already filtered.
        ui.Input.Type(typed);
        ui.Frame();
        Assert.Equal(expected, input.Text);

        // Control stays held until the end of the test, so A selects all, X cuts and the later V
        // pastes.
        ui.Input.KeyDown(Key.LeftControl);
        ui.Input.Tap(Key.A);
        ui.Input.Tap(Key.X);
        ui.Frame();
        Assert.Equal("", input.Text);
        // The unfiltered string goes onto the clipboard, so the paste has to do its own filtering.
        ui.Input.SetClipboard(typed);
        ui.Input.Tap(Key.V);
        ui.Frame();
        Assert.Equal(expected, input.Text);
        Assert.Equal([expected, "", expected], changes);
    }

    [Fact]
    public void Text_input_edits_at_the_caret_keeps_the_maximum_length_and_submits_on_enter()
    {
        using var ui = new UiFixture();
        var input = UiFixture.At(UiFactory.TextInput(ui.Root, "Nickname", maxLength: 6), 0, 0, 400, 60);
        string? submitted = null, ended = null;
        input.OnSubmit.AddListener(s => submitted = s);
        input.OnEndEdit.AddListener(s => ended = s);
        ui.Click(10, 30);

        ui.Input.Type("abcdefgh"); // cut at six
        ui.Frame();
        Assert.Equal("abcdef", input.Text);
        ui.Input.Tap(Key.Left);
        ui.Frame();
        ui.Input.Tap(Key.Left);
        ui.Frame();
        // Two steps left put the caret at 4, and the backspace removes the "d": "abcef" with the
        // caret at 3. Only "X" still fits into six characters and moves the caret back to 4.
        ui.Input.Tap(Key.Backspace);
        ui.Frame();
        ui.Input.Type("XY"); // one free place
        ui.Frame();
        Assert.Equal("abcXef", input.Text);
        Assert.Equal(4, input.CaretPosition);

        ui.Input.KeyDown(Key.LeftShift);
        // With shift held, Home selects from the caret at 4 back to the start, which is "abcX".
        // Copy leaves the selection in place, so the later Delete removes all of it and "ef"
        // remains.
        ui.Input.Tap(Key.Home);
        ui.Frame();
        ui.Input.KeyUp(Key.LeftShift);
        ui.Input.KeyDown(Key.LeftControl);
        ui.Input.Tap(Key.C);
        ui.Frame();
        Assert.Equal("abcX", ui.Input.GetClipboard());
        ui.Input.KeyUp(Key.LeftControl);
        ui.Input.Tap(Key.Delete);
        ui.Input.Tap(Key.Enter);
        ui.Frame();

        Assert.Equal("ef", input.Text);
        input.Text = "😀😀ab"; // a cut never splits a surrogate pair
        // The length counts UTF-16 units and each emoji takes two. A cut at 3 would halve the
        // second emoji, so only the first stays.
        input.MaxLength = 3;
        Assert.Equal("😀", input.Text);
        Assert.Equal("ef", submitted);
        Assert.Equal("ef", ended);
        Assert.False(input.IsFocused);
        Assert.Null(ui.Ui.Selected);
    }

    [Fact]
    public void Scroll_view_moves_by_wheel_drag_and_normalised_position_within_its_range()
    {
        using var ui = new UiFixture();
        var view = UiFixture.At(UiFactory.ScrollView(ui.Root, spacing: 0), 0, 0, 400, 300);
        // Ten rows of 100 px in a view of 300 px leave 700 px hidden. The normalised position is 1
        // at the top and 0 at the bottom.
        for (var i = 0; i < 10; i++) UiFactory.Group(view.Content!.GameObject).SizeDelta = new Vector2(0, 100);
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);
        ui.Frame();
        Assert.Equal(1, view.VerticalNormalizedPosition); // top; 700 px hidden

        ui.Input.Move(0, 100, 100);
        ui.Input.Scroll(-1); // towards the user: down by 80
        ui.Frame();
        Assert.Equal(1 - 80f / 700, view.VerticalNormalizedPosition, 4);

        ui.Press(0, 100, 200);
        ui.Move(0, 100, 100);
        ui.Move(0, 100, -900); // far past the end: clamped at the bottom
        ui.Release(0);
        Assert.Equal(0, view.VerticalNormalizedPosition, 4);
        Assert.Equal(-700, view.Content!.Rect.Y, 3);

        // Half of the 700 hidden pixels puts the content at -350. Setting the position from code
        // raises a change event like a drag does.
        view.VerticalNormalizedPosition = 0.5f;
        ui.Frame();
        Assert.Equal(-350, view.Content.Rect.Y, 3);
        Assert.Equal(0.5f, changes[^1].Y, 4);
        Assert.True(changes.Count >= 4);

        // Content that shrinks below the view pulls back to the top.
        for (var i = 0; i < 8; i++) view.Content.GameObject.Children[i].SetActive(false);
        ui.Frame();
        Assert.Equal(0, view.Content.Rect.Y, 3);
    }

    [Fact]
    public void A_normalised_position_set_before_the_first_layout_applies_after_it()
    {
        using var ui = new UiFixture();
        var view = UiFixture.At(UiFactory.ScrollView(ui.Root, spacing: 0), 0, 0, 400, 300);
        for (var i = 0; i < 6; i++) UiFactory.Group(view.Content!.GameObject).SizeDelta = new Vector2(0, 100);
        // No layout has run yet, so the hidden height is unknown and the wish has to be kept until
        // the frame. Then 600 - 300 = 300 px are hidden, and the bottom is at -300.
        view.VerticalNormalizedPosition = 0;
        ui.Frame();
        Assert.Equal(-300, view.Content!.Rect.Y, 3);
    }

    [Theory]
    // drag offset from the centre (pixels, y down), range 100, multiplier, invert x, invert y -> value (y up)
    [InlineData(50f, 0f, 1f, false, false, 0.5f, 0f)]
    [InlineData(0f, -50f, 1f, false, false, 0f, 0.5f)]
    [InlineData(300f, 400f, 1f, false, false, 0.6f, -0.8f)]  // clamped to length 1
    [InlineData(300f, 400f, 2f, false, false, 1.2f, -1.6f)]  // then times the multiplier
    [InlineData(30f, -40f, 1.5f, true, false, -0.45f, 0.6f)]
    [InlineData(30f, -40f, 1f, true, true, -0.3f, -0.4f)]
    public void Joystick_reports_a_clamped_scaled_value_with_optional_inverted_axes(float dx, float dy, float multiplier,
        bool invertX, bool invertY, float x, float y)
    {
        using var ui = new UiFixture();
        var stick = UiFixture.At(UiFactory.Joystick(ui.Root), 400, 400, 200, 200);
        stick.Range = 100;
        stick.MagnitudeMultiplier = multiplier;
        stick.InvertX = invertX;
        stick.InvertY = invertY;
        var values = new List<Vector2>();
        stick.OnValueChanged.AddListener(values.Add);
        ui.Frame();

        // The stick's centre. The press reports a zero value although nothing has moved, which is
        // the first of the three events checked at the end.
        ui.Press(0, 500, 500);
        // An offset of (300, 400) has length 500 and is cut to (60, 80), giving 0.6 and, with y
        // turned upwards, -0.8. The multiplier comes after the cut, so a value may be longer than
        // 1.
        ui.Move(0, 500 + dx, 500 + dy);
        Assert.Equal(x, stick.Value.X, 4);
        Assert.Equal(y, stick.Value.Y, 4);
        // The multiplier changes the reported value only; the knob itself stays within the range.
        Assert.True(stick.KnobOffset.Length() <= 100.001f);
        ui.Release(0);

        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
        Assert.Equal([Vector2.Zero, values[1], Vector2.Zero], values);
    }
}

public class UiKeyboardTests
{
    [Fact]
    public void Key_actions_follow_their_keys_and_the_keyboard_is_captured_while_a_field_has_focus()
    {
        using var ui = new UiFixture();
        var actions = ui.Ui.Actions
            .Bind("move_left", Key.A, Key.Left)
            .Bind("move_right", Key.D, Key.Right)
            .Bind("jump", Key.Space);
        var field = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 300, 60);

        ui.Input.KeyDown(Key.Space);
        ui.Input.KeyDown(Key.D);
        ui.Frame();
        Assert.True(actions.WasPressed("jump"));
        Assert.True(actions.IsDown("jump"));
        // Only the second action is held, so the axis reads 1.
        Assert.Equal(1f, actions.Axis("move_left", "move_right"));
        ui.Input.KeyUp(Key.Space);
        ui.Frame();
        Assert.False(actions.IsDown("jump"));
        Assert.True(actions.WasReleased("jump"));
        // Binding a name again replaces its keys instead of adding to them: Space no longer
        // triggers the jump.
        actions.Bind("jump", Key.J);
        ui.Input.KeyDown(Key.Space);
        ui.Frame();
        Assert.False(actions.IsDown("jump"));
        // An unknown action reads as not held and does not throw.
        Assert.False(actions.IsDown("no such action"));

        Assert.False(ui.Ui.KeyboardCaptured);
        ui.Click(10, 30);
        Assert.True(ui.Ui.KeyboardCaptured);
        ui.Input.Tap(Key.Escape); // leaves the field, as the window keeps running
        ui.Frame();
        Assert.False(ui.Ui.KeyboardCaptured);
        Assert.False(field.IsFocused);
    }
}

public class UiScrollTests
{
    [Fact]
    public void A_horizontal_scroll_view_moves_sideways_by_drag_and_wheel()
    {
        using var ui = new UiFixture();
        var view = UiFixture.At(UiFactory.ScrollView(ui.Root, vertical: false, spacing: 0), 0, 0, 400, 100);
        // Without inertia the content stops where the drag left it, so the position can be checked
        // exactly after the release.
        view.Inertia = false;
        // Eight columns of 100 px in a view of 400 px leave 400 px hidden, so a wheel step of 80
        // px is worth 0.2.
        for (var i = 0; i < 8; i++) UiFactory.Group(view.Content!.GameObject).SizeDelta = new Vector2(100, 0);
        ui.Frame();
        Assert.Equal(0, view.HorizontalNormalizedPosition);

        ui.Press(0, 300, 50);
        ui.Move(0, 200, 50);
        ui.Move(0, 100, 60); // vertical movement is ignored
        ui.Release(0);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 4); // 200 of 400 hidden pixels
        Assert.Equal(0, view.Content!.Rect.Y, 3);

        ui.Input.Scroll(-1); // wheel turns into sideways movement: 80 further right
        ui.Frame();
        Assert.Equal(0.7f, view.HorizontalNormalizedPosition, 4);
        view.HorizontalNormalizedPosition = 1;
        Assert.Equal(-400, view.Content.Rect.X, 3);
    }
}

public class UiInertiaTests
{
    [Theory]
    [InlineData(0)]  // lifted right after moving: the list glides on
    [InlineData(3)]  // rested three frames first: no flick
    public void A_flicked_list_glides_and_slows_down_unless_the_finger_rested(int restFrames)
    {
        using var ui = new UiFixture();
        var view = UiFixture.At(UiFactory.ScrollView(ui.Root, spacing: 0), 0, 0, 400, 300);
        // 4000 px of rows in a view of 300 px leave enough room for the glide to slow down by
        // itself instead of stopping at the end.
        for (var i = 0; i < 40; i++) UiFactory.Group(view.Content!.GameObject).SizeDelta = new Vector2(0, 100);
        ui.Frame();

        ui.Press(0, 100, 280);
        for (var y = 260; y >= 200; y -= 20) ui.Move(0, 100, y); // 20 px a frame upwards
        // Frames without movement while the finger is still down must use up the speed of the
        // drag.
        for (var i = 0; i < restFrames; i++) ui.Frame();
        ui.Release(0);
        var atRelease = view.Content!.Rect.Y;
        ui.Host.Step(30);

        if (restFrames > 0)
        {
            Assert.Equal(atRelease, view.Content.Rect.Y, 3);
            return;
        }
        Assert.True(view.Content.Rect.Y < atRelease - 100, $"glided only {atRelease - view.Content.Rect.Y} px");
        var speed = view.Velocity.Length();
        // 20 px a frame at 60 frames a second is 1200 px/s; after 30 more frames at most half of
        // that may be left.
        Assert.InRange(speed, 0, 1200 * 0.5f); // slowed down from about 1200 px/s
        ui.Input.Scroll(1);
        ui.Frame();
        Assert.Equal(Vector2.Zero, view.Velocity); // the wheel stops the glide
    }
}
