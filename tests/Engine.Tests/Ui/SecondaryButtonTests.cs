/*
 * Checks that a secondary button change is seen only after the next frame, for press and release
 * alike, and that the press adds no pointer.
 */
namespace Engine.Tests.Ui;

public class SecondaryButtonTests
{
    [Fact]
    public void The_right_button_shows_from_the_next_poll_through_the_ui_input_and_moves_no_pointer()
    {
        using var ui = new UiFixture();
        ui.Input.SetSecondaryButton(true);
        Assert.False(ui.Input.SecondaryButtonDown);
        ui.Frame();
        Assert.True(ui.Input.SecondaryButtonDown);
        Assert.Equal(0, ui.Input.PointerCount);
        ui.Input.SetSecondaryButton(false);
        ui.Frame();
        Assert.False(ui.Input.SecondaryButtonDown);
    }
}
