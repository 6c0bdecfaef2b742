using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// One pointer's state, handed to the handlers. The same instance is reused for a pointer's whole
/// life, so handlers must not keep it.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }
    /// <summary>Current position in screen pixels.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches, for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsDown { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The object hit when the pointer went down.</summary>
    public GameObject? PressTarget { get; internal set; }
    /// <summary>The object under the pointer now.</summary>
    public GameObject? CurrentTarget { get; internal set; }
    /// <summary>The handler that got the press; it keeps the pointer until release (capture).</summary>
    public Component? PressHandler { get; internal set; }
    public Component? DragHandler { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The scale factor of the canvas the press happened on, to turn pixels into canvas units.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    internal bool Tracked;
    internal Selectable? Hovered;
    internal Canvas? PressCanvas;
}

/// <summary>Told when a pointer goes down on the widget.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Told when a pointer that went down on the widget lifts.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Told when a press and release land on the widget.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Told when a drag starts on the widget.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
/// <summary>Told each frame a drag over the widget moves.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
/// <summary>Told when a drag that started on the widget ends.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Told when the wheel scrolls over the widget.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>Receives the keyboard while it is the selected object.</summary>
public interface IKeyboardHandler
{
    void OnKeyboard(UiSystem ui, Input.IInputSource input, float unscaledDeltaTime);
}

/// <summary>Told when the widget becomes the selection.</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>Told when the widget loses the selection.</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// A listener list with add, remove and remove-all; listeners run in the order added. Raising runs
/// the listeners there were when it started, even if one of them adds or removes listeners.
/// </summary>
public sealed class UiEvent
{
    // Replaced, never edited, on change: raising walks a snapshot without copying it.
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];
    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++) listeners[i]();
    }
}

/// <summary>A listener list of one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];
    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++) listeners[i](value);
    }
}

internal static class Listeners
{
    // Removes the first equal entry, as List.Remove does.
    public static TD[] Without<TD>(TD[] listeners, TD listener) where TD : Delegate
    {
        var at = Array.IndexOf(listeners, listener);
        if (at < 0) return listeners;
        var next = new TD[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, at);
        Array.Copy(listeners, at + 1, next, at, next.Length - at);
        return next;
    }
}
