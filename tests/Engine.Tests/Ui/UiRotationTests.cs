/*
 * Checks how an image's z angle reaches the renderer. Each test sets LocalEulerAngles, renders the
 * UI once into a RecordingRenderer and inspects the single recorded command. RotateWithObject
 * decides the outcome: with it the command is a rotated draw around the pivot, without it a plain
 * filled rectangle.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiRotationTests
{
    /// <summary>
    /// Object angles and draw angles have opposite signs, and 270 becomes -270 rather than being
    /// wrapped to 90. Zero degrees still has to use the rotated draw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -90f)]
    [InlineData(270f, -270f)]
    public void A_rotating_image_turns_by_its_objects_z_angle_about_the_pivot(float z, float clockwise)
    {
        using var ui = new UiFixture();
        var arrow = UiFixture.At(UiFactory.Image(ui.Root, "Arrow", Rgba.White), 100, 200, 40, 300);
        arrow.RectTransform.Pivot = new Vector2(0.5f, 1);
        arrow.RotateWithObject = true;
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, z);
        var renderer = new RecordingRenderer();

        ui.Ui.Render(renderer);

        var draw = Assert.Single(renderer.Commands);
        Assert.Equal(DrawKind.Rotated, draw.Kind);
        Assert.Equal(clockwise, draw.Amount, 3);
        // The command carries the unrotated layout rectangle; the turn is described only by the
        // angle and the pivot.
        UiLayoutTests.AssertRect(arrow.RectTransform.Rect, draw.Rect);
        var rect = arrow.RectTransform.Rect;
        // A pivot of (0.5, 1) is the middle of the bottom edge, because y grows downwards.
        Assert.Equal(new Vector2(rect.X + rect.Width / 2, rect.Bottom), renderer.LastPivot);
    }

    [Fact]
    public void An_image_that_does_not_rotate_ignores_its_objects_angle()
    {
        using var ui = new UiFixture();
        var image = UiFixture.At(UiFactory.Image(ui.Root, "Plain", Rgba.White), 0, 0, 50, 50);
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var renderer = new RecordingRenderer();

        ui.Ui.Render(renderer);

        Assert.Equal(DrawKind.FillRect, Assert.Single(renderer.Commands).Kind);
    }
}
