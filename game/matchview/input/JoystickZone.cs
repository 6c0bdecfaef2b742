using System.Numerics;
using Engine;
using Engine.Ui;

namespace Code.MatchView.Input;

/// <summary>The area that hosts the movement joystick: it shows up under the pointer and hides when lifted.</summary>
public sealed class JoystickZone : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IImmediateDrag
{
    /// <summary>The joystick widget, a child of the zone; set when the panel is built.</summary>
    public VirtualJoystick Joystick { get; set; } = null!;

    public void OnPointerDown(PointerEvent e)
    {
        Joystick.RectTransform.SetScreenPosition(e.Position);
        Joystick.GameObject.SetActive(true);
        // The layout places the moved stick in the next pass: the first value is taken from the press point itself.
        Joystick.SetOffset(Vector2.Zero);
    }

    public void OnDrag(PointerEvent e) => Joystick.OnDrag(e);

    public void OnPointerUp(PointerEvent e)
    {
        Joystick.OnPointerUp(e);
        Joystick.GameObject.SetActive(false);
    }

    public void ResetJoy()
    {
        Joystick.ResetStick();
        Joystick.GameObject.SetActive(false);
    }
}
