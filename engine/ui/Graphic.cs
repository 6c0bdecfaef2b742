namespace Engine.Ui;

/// <summary>
/// Base of everything the UI draws. A graphic with <see cref="RaycastTarget"/> set is hit by pointers
/// and blocks what lies behind it; the handlers of its object and its parents receive the events.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Hit by pointers (blocks raycasts); off for decorations.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied onto <see cref="Color"/> by a selectable's state (pressed, disabled).</summary>
    public Rgba StateTint { get; set; } = Rgba.White;

    /// <summary>The object's rectangle, added on first use when the object has none.</summary>
    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: the colour times the state tint.</summary>
    protected Rgba DrawColor => StateTint == Rgba.White ? Color : Color.Multiply(StateTint);

    /// <summary>Draws in <paramref name="rect"/> (screen pixels) scaled by <paramref name="scale"/>.</summary>
    protected internal abstract void Render(IUiRenderer renderer, UiRect rect, float scale);

    /// <summary>Hit test in screen pixels; the rectangle by default.</summary>
    protected internal virtual bool HitTest(System.Numerics.Vector2 point) => RectTransform.Rect.Contains(point);
}

/// <summary>Draws nothing but takes pointer hits: touch zones, invisible blockers.</summary>
public sealed class RaycastZone : Graphic
{
    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale) { }
}
