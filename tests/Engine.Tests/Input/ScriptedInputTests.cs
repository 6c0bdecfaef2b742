/*
 * Checks an input that merges scripted keys, text and pointer with those of a window. The first
 * test polls it by hand and reads the merged state; the second gives it to the UI system, where
 * host steps drive it until a scripted press and release click a button. Script and window stay
 * separate sources, so each test changes one and reads the result through the merged input.
 */
using System.Numerics;
using Engine.Input;
using Engine.Ui;

namespace Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void Keys_from_either_side_count_and_the_window_keeps_its_size_clipboard_and_own_keys()
    {
        var window = new ManualInput(800, 600);
        var polls = 0;
        // Counts the calls: two polls must fetch the window once only.
        var input = new ScriptedInput(() => { polls++; return window; });
        input.Script.KeyDown(Key.W);
        window.KeyDown(Key.Space);
        window.SetClipboard("copied");
        input.Poll();
        // Moves past the frame of the press, so W is held but no longer newly pressed.
        input.Poll();

        Assert.Equal(1, polls);
        Assert.Equal(new Vector2(800, 600), input.ScreenSize);
        Assert.True(input.IsKeyDown(Key.W));
        Assert.True(input.IsKeyDown(Key.Space));
        Assert.False(input.IsKeyPressed(Key.W)); // pressed only in the frame it went down
        Assert.Equal("copied", input.GetClipboard());

        input.Script.Tap(Key.Escape);
        input.Script.Type("ab");
        input.Script.KeyUp(Key.W);
        input.Poll();
        Assert.True(input.IsKeyPressed(Key.Escape));
        Assert.True(input.IsKeyReleased(Key.W));
        Assert.False(input.IsKeyDown(Key.W));
        Assert.Equal(new[] { 'a', 'b' }, input.TypedText.ToArray().Select(c => (char)c));

        window.Type("z");
        input.Poll();
        // Typed text lasts one poll: the "ab" is gone and only the window's "z" is left.
        Assert.Equal(new[] { (int)'z' }, input.TypedText.ToArray());
    }

    [Fact]
    public void A_scripted_pointer_replaces_the_window_s_until_handed_back_and_clicks_a_button()
    {
        using var host = new HeadlessHost();
        var window = new ManualInput(1920, 1080);
        window.SetPointer(0, new Vector2(5, 5), false);
        var input = new ScriptedInput(() => window);
        var ui = UiSystem.Of(host.Loop);
        ui.Input = input;
        var canvas = UiFactory.Canvas(host.Loop, matchWidthOrHeight: 0.5f);
        var button = UiFactory.Button(canvas.GameObject, "OK");
        // Covers (150, 130), where the script presses, but not (5, 5), where the window's pointer
        // rests.
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        Assert.Equal(new Vector2(5, 5), input.GetPointer(0).Position);

        input.SetPointer(new Vector2(150, 130), true);
        host.Step();
        Assert.Equal(1, input.PointerCount);
        Assert.True(input.GetPointer(0).Down);
        // Let go in a later step than the press, so the UI sees both states and counts one click.
        input.SetPointer(new Vector2(150, 130), false);
        host.Step();
        Assert.Equal(1, clicks);

        input.ReleasePointer();
        host.Step();
        Assert.Equal(new Vector2(5, 5), input.GetPointer(0).Position);
    }
}
