/*
 * Checks edge cases of UI events, joystick placement, sliders, text fields, buttons under two
 * fingers, and audio volume. Except for the event and audio tests, each test builds its own
 * UiFixture, creates a widget through UiFactory, feeds it input or values and reads the widget's
 * state back. Pointer helpers such as ui.Press and ui.Click are followed directly by assertions,
 * while keys and characters sent through ui.Input need a ui.Frame() before their effect is read.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiEventListenerTests
{
    [Theory]
    [InlineData(0)] // the first listener removes itself
    [InlineData(1)] // the middle one does
    public void A_listener_removing_itself_while_raised_does_not_skip_the_others(int remover)
    {
        var ev = new UiEvent<int>();
        var calls = new List<string>();
        var listeners = new Action<int>[3];
        for (var i = 0; i < 3; i++)
        {
            var name = "L" + i;
            // The lambda needs its own copy of the index: a for loop shares one i among its
            // closures, and i is 3 by the time the event is raised, past the end of the array.
            var self = i;
            listeners[i] = v =>
            {
                calls.Add(name);
                if (self == remover) ev.RemoveListener(listeners[self]);
            };
            ev.AddListener(listeners[i]);
        }

        ev.Invoke(1);
        ev.Invoke(2);

        Assert.Equal(["L0", "L1", "L2"], calls.Take(3));
        // Three calls in the first raise plus two in the second, because the remover is gone by
        // then.
        Assert.Equal(5, calls.Count);
        Assert.DoesNotContain("L" + remover, calls.Skip(3));
        Assert.Equal(2, ev.ListenerCount);
    }

    [Fact]
    public void A_click_listener_that_removes_all_listeners_still_lets_the_others_of_that_click_run()
    {
        var ev = new UiEvent();
        var calls = 0;
        ev.AddListener(() => { calls++; ev.RemoveAllListeners(); });
        ev.AddListener(() => calls++);
        ev.AddListener(() => ev.AddListener(() => calls += 100)); // added while raised: runs from the next time

        // The raise works on the listeners present when it began: the first makes calls 1 and
        // clears the list, the second still makes it 2, and the third adds a new listener to the
        // emptied list. The second raise runs only that one, giving 102.
        ev.Invoke();
        Assert.Equal(2, calls);
        Assert.Equal(1, ev.ListenerCount); // only the one added after the remove-all
        ev.Invoke();
        Assert.Equal(102, calls);
    }
}

public class UiJoystickPlacementTests
{
    [Fact]
    public void A_stick_hidden_since_creation_lands_under_the_thumb_on_a_scaled_canvas()
    {
        using var ui = new UiFixture(1280, 720); // scale 2/3
        var zone = UiFactory.Group(ui.Root, "zone");
        zone.Stretch(0, 0, 960, 0);
        var stick = UiFactory.Joystick(zone.GameObject, 240);
        stick.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        stick.Range = 100;
        // Hidden before the first frame, so the stick has not taken part in a layout while active
        // when SetScreenPosition is called.
        stick.GameObject.SetActive(false);
        ui.Frame();

        stick.GameObject.SetActive(true);
        stick.RectTransform.SetScreenPosition(new Vector2(200, 500));
        ui.Frame();

        // 240 canvas units at scale 2/3 are 160 px, and centring them on (200, 500) puts the
        // corner at 200 - 80 = 120 and 500 - 80 = 420.
        UiLayoutTests.AssertRect(new UiRect(120, 420, 160, 160), stick.RectTransform.Rect);
        ui.Press(1, 200 + 40, 500);
        Assert.Equal(0.6f, stick.Value.X, 3); // 40 px = 60 canvas units of a 100 range
        Assert.Equal(0f, stick.Value.Y, 3);
    }
}

public class UiWholeNumberSliderTests
{
    /// <summary>
    /// Between 0.5 and 3.5 the whole numbers are 1 to 3, so rounding after the clamp is not enough:
    /// 9 clamps to 3.5, which would round to 4, yet 3 is expected.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3.5f, 0f, 1f)]     // rounding 0.5 would fall below the minimum
    [InlineData(0.5f, 3.5f, 9f, 3f)]     // and 3.5 above the maximum
    [InlineData(0.5f, 3.5f, 2.4f, 2f)]
    [InlineData(0f, 10f, 7.6f, 8f)]
    public void Whole_numbers_stay_within_fractional_bounds(float min, float max, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiFactory.Slider(ui.Root);
        slider.WholeNumbers = true;
        slider.Max = max;
        slider.Min = min;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }
}

public class UiAltGrTypingTests
{
    [Fact]
    public void Text_typed_with_alt_gr_lands_though_the_platform_reports_control_with_it()
    {
        using var ui = new UiFixture();
        var input = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 400, 60);
        ui.Click(10, 30);

        // Windows reports AltGr as left control plus right alt.
        ui.Input.KeyDown(Engine.Input.Key.LeftControl);
        ui.Input.KeyDown(Engine.Input.Key.RightAlt);
        ui.Input.Type("@€");
        ui.Frame();
        // Lifting right Alt leaves left control held, so the same typing call now counts as a
        // shortcut and "x" must not arrive.
        ui.Input.KeyUp(Engine.Input.Key.RightAlt);
        ui.Input.Type("x"); // control alone: a shortcut, not text
        ui.Frame();

        Assert.Equal("@€", input.Text);
    }
}

public class UiTwoFingerPressTests
{
    [Fact]
    public void A_button_held_by_two_fingers_stays_down_until_the_last_one_lifts()
    {
        using var ui = new UiFixture();
        var button = UiFixture.At(UiFactory.Button(ui.Root, "sprint"), 0, 0, 300, 300);
        var log = new List<string>();
        button.OnDown.AddListener(() => log.Add("down"));
        button.OnUp.AddListener(() => log.Add("up"));
        ui.Frame();

        ui.Press(1, 100, 100);
        ui.Press(2, 200, 200);
        // The second finger neither raises a second "down" nor ends the press when it lifts, as
        // finger 1 still holds the button.
        ui.Release(2);
        Assert.True(button.IsPressed);
        Assert.Equal(["down"], log);
        ui.Release(1);

        Assert.False(button.IsPressed);
        Assert.Equal(["down", "up"], log);
    }

    [Fact]
    public void A_slider_keeps_following_its_finger_after_another_taps_it()
    {
        using var ui = new UiFixture();
        var slider = UiFixture.At(UiFactory.Slider(ui.Root, 0, 100, 0), 100, 100, 440, 40);
        ui.Frame();

        // The knob (radius 20) travels from x 120 to 520.
        ui.Press(1, 220, 120);
        ui.Press(2, 420, 120);
        ui.Release(2);
        // Finger 1 still owns the drag: (320 - 120) / 400 of the range 0 to 100 is 50.
        ui.Move(1, 320, 120);

        Assert.Equal(50, slider.Value, 3);
    }
}

public class UiAudioNanVolumeTests
{
    [Fact]
    public void A_nan_volume_is_silence_not_a_nan_gain()
    {
        var backend = new Engine.Audio.SilentAudioBackend();
        using var audio = new Engine.Audio.AudioSystem(backend);

        audio.PlayOneShot(Engine.Audio.SoundSynth.Click(), volume: float.NaN);
        audio.PlayMusic("theme.ogg", volume: float.NaN);
        // Changing the mixer after the music has started must not bring a NaN into the gain; a NaN
        // would survive any later multiplication, while a zero stays zero under a finite factor.
        audio.Mixer.SetFloat("MasterVolume", -6f);

        Assert.Equal(0, backend.PlayCount);
        Assert.Equal(0f, backend.MusicGain);
    }
}

public class UiDisabledFieldFocusTests
{
    [Fact]
    public void Pressing_a_field_that_is_not_interactable_gives_it_no_keyboard()
    {
        using var ui = new UiFixture();
        var field = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 300, 60);
        field.Interactable = false;

        ui.Click(10, 30);

        Assert.False(field.IsFocused);
        Assert.False(ui.Ui.KeyboardCaptured);
        // The same click now focuses the field, which proves that the first one hit it and was
        // refused only because of Interactable.
        field.Interactable = true;
        ui.Click(10, 30);
        Assert.True(field.IsFocused);
        Assert.True(ui.Ui.KeyboardCaptured);
    }
}

public class UiEmptyPasteTests
{
    [Theory]
    [InlineData("")]
    [InlineData("\u202E\u0007")] // nothing left after filtering
    public void Pasting_nothing_over_a_selection_keeps_the_text(string clipboard)
    {
        using var ui = new UiFixture();
        var field = UiFixture.At(UiFactory.TextInput(ui.Root), 0, 0, 400, 60);
        field.Text = "keep me";
        ui.Click(10, 30);
        ui.Input.SetClipboard(clipboard);

        // Control stays down for both taps: A selects the whole text, then V pastes over that
        // selection. An empty paste must not act as a delete.
        ui.Input.KeyDown(Engine.Input.Key.LeftControl);
        ui.Input.Tap(Engine.Input.Key.A);
        ui.Input.Tap(Engine.Input.Key.V);
        ui.Frame();

        Assert.Equal("keep me", field.Text);
    }
}
