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

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>Receives the keyboard while it is the selected object.</summary>
public interface IKeyboardHandler
{
    void OnKeyboard(UiSystem ui, Input.IInputSource input, float unscaledDeltaTime);
}

public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>A listener list with add, remove and remove-all; listeners run in the order added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Count taken up front: a listener may add or remove listeners.
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A listener list of one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++) _listeners[i](value);
    }
}
