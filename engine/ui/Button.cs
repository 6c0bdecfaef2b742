namespace Engine.Ui;

/// <summary>
/// A clickable area, usually over an image that it tints. Click, down and up listeners; a
/// non-interactable button raises nothing.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    /// <summary>A pointer went down on the button (not again for a second finger while it is held).</summary>
    public UiEvent OnDown { get; } = new();
    /// <summary>The last pointer holding the button down came up (anywhere).</summary>
    public UiEvent OnUp { get; } = new();

    protected override bool DrawsItself => false;

    public override void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        var wasPressed = IsPressed;
        base.OnPointerDown(e);
        if (!wasPressed) OnDown.Invoke();
    }

    public override void OnPointerUp(PointerEvent e)
    {
        var wasPressed = IsPressed;
        base.OnPointerUp(e);
        if (wasPressed && !IsPressed) OnUp.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Clicks from code or the keyboard, as a pointer would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
