using Engine.Input;
using Engine.Tests.Ui;
using Engine.Ui;

namespace Engine.Tests.Input;

public class InputEdgeTests
{
    [Theory]
    [InlineData(false)] // the mouse: down and up again
    [InlineData(true)]  // a finger: down and lifted
    public void A_click_whose_press_and_release_fall_between_two_frames_clicks_the_button(bool touch)
    {
        using var ui = new UiFixture();
        var button = UiFixture.At(UiFactory.Button(ui.Root, "Close"), 100, 100, 200, 80);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Input.Press(touch ? 1 : 0, 150, 130);
        if (touch) ui.Input.RemovePointer(1);
        else ui.Input.Release(0);
        ui.Frame();
        Assert.True(ui.Input.GetPointer(0).Down); // this frame shows the press
        Assert.Equal(0, clicks);
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(touch ? 0 : 1, ui.Input.PointerCount);

        // Two clicks inside one frame are two clicks, one frame apart.
        for (var i = 0; i < 2; i++)
        {
            ui.Input.Press(0, 150, 130);
            ui.Input.Release(0);
        }
        for (var i = 0; i < 4; i++) ui.Frame();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_key_tapped_inside_a_frame_is_pressed_and_down_in_it_released_in_the_next_and_a_second_tap_waits_a_frame()
    {
        var input = new ManualInput();
        input.Tap(Key.Escape);
        input.Poll();
        Assert.True(input.IsKeyPressed(Key.Escape));
        Assert.True(input.IsKeyDown(Key.Escape));
        Assert.False(input.IsKeyReleased(Key.Escape));
        input.Poll();
        Assert.True(input.IsKeyReleased(Key.Escape));
        Assert.False(input.IsKeyDown(Key.Escape) || input.IsKeyPressed(Key.Escape));
        input.Poll();
        Assert.False(input.IsKeyReleased(Key.Escape));

        // Held, then let go and tapped again before a frame: the release between shares the frame with the new press.
        input.KeyDown(Key.LeftShift);
        input.Poll();
        input.KeyUp(Key.LeftShift);
        input.Tap(Key.LeftShift);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            input.Poll();
            seen.Add((input.IsKeyPressed(Key.LeftShift) ? "P" : "") + (input.IsKeyReleased(Key.LeftShift) ? "R" : "") + (input.IsKeyDown(Key.LeftShift) ? "d" : "-"));
        }
        Assert.Equal(["PRd", "R-", "-", "-"], seen);

        // The system's repeats of a held key: one press a frame each, and none once it is up.
        input.KeyDown(Key.Backspace);
        input.Repeat(Key.Backspace);
        input.Repeat(Key.Backspace);
        var presses = 0;
        for (var i = 0; i < 4; i++)
        {
            input.Poll();
            if (input.IsKeyPressed(Key.Backspace)) presses++;
        }
        Assert.Equal(3, presses);
    }

    [Fact]
    public void Backspace_taps_quicker_than_the_frames_each_delete_a_character_and_a_tapped_enter_submits()
    {
        using var ui = new UiFixture();
        var field = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 400, 60);
        string? submitted = null;
        field.OnSubmit.AddListener(s => submitted = s);
        ui.Click(10, 30);
        ui.Input.Type("abcdefgh");
        ui.Frame();

        for (var i = 0; i < 6; i++) ui.Input.Tap(Key.Backspace); // six taps inside one frame
        for (var i = 0; i < 12; i++) ui.Frame();
        ui.Input.Tap(Key.Enter);
        ui.Frame();

        Assert.Equal("ab", field.Text);
        Assert.Equal("ab", submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Edges_beyond_the_cap_drop_whole_taps_and_the_key_ends_in_the_state_it_was_left_in()
    {
        var edges = new InputEdges(8);
        for (var i = 0; i < 20; i++)
        {
            edges.Press(3, again: true);
            edges.Release(3);
        }
        edges.Press(3, again: true);
        var pressed = 0;
        for (var i = 0; i < 30; i++)
        {
            edges.Poll();
            if (edges.IsPressed(3)) pressed++;
        }
        Assert.InRange(pressed, 15, 17);
        Assert.True(edges.IsDown(3));
        Assert.False(edges.IsPressed(99)); // codes it does not keep are never down
        edges.Release(99);
    }
}
