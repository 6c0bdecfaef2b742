using System.Numerics;
using Engine.Input;

namespace Engine.Ui;

/// <summary>
/// The UI of one engine loop: its canvases, the pointers and the keyboard focus. Each frame it lays
/// the canvases out, routes pointer input (hit-testing front to back, capture by the pressed and the
/// dragged handler, so several pointers work at once) and hands the keyboard to the selected object;
/// <see cref="Render"/> draws every canvas through a renderer.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<int, PointerEvent> _pointers = new();
    private readonly List<PointerEvent> _tracked = [];
    private readonly ManualInput _noInput = new();
    private readonly EngineLoop? _loop;
    private bool _orderDirty;
    private int _registrations;
    private IUiRenderer? _windowRenderer;
    private KeyActions? _actions;
    private readonly FadingRenderer _fader = new();

    public UiSystem(EngineLoop? loop = null) => _loop = loop;

    /// <summary>The UI of a loop (its <see cref="EngineLoop.Ui"/>), made on first use.</summary>
    public static UiSystem Of(EngineLoop loop) => loop.Ui;

    internal static UiSystem Create(EngineLoop loop)
    {
        var ui = new UiSystem(loop);
        // Drawn after every other draw hook, so the UI lies over the scene.
        loop.Rendered += ui.DrawOverScene;
        return ui;
    }

    /// <summary>Where pointers, keys and the window size come from; the window's own input when unset.</summary>
    public IInputSource? Input { get; set; }

    /// <summary>
    /// Named key actions over the current input (empty until the game binds its keys). The
    /// input is read once a frame by the first running canvas.
    /// </summary>
    public KeyActions Actions => _actions ??= new KeyActions(CurrentInputProxy);

    /// <summary>True while a focused widget takes the keyboard: game key actions should not fire then.</summary>
    public bool KeyboardCaptured => Selected != null && FindUp<IKeyboardHandler>(Selected, false) != null;

    /// <summary>Pixels a pressed pointer moves before it starts a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Window size used by the last layout.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The object holding keyboard focus (a text input), or null.</summary>
    public GameObject? Selected { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private long _updatedFrame = -1;

    internal Canvas? Driver => _canvases.Count > 0 ? _canvases[0] : null;

    // Sorting may hand the driver role to another canvas mid-frame: still one update per frame.
    internal void DriveUpdate(long frame, float unscaledDeltaTime)
    {
        if (_updatedFrame == frame) return;
        _updatedFrame = frame;
        Update(unscaledDeltaTime);
    }

    private void DrawOverScene()
    {
        if (_canvases.Count == 0) return;
        try { RenderToWindow(); }
        catch (Exception e) { _loop?.Log.Exception(e); }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = _registrations++;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) Select(null);
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    private IInputSource CurrentInput => Input ?? _noInput;

    // Key actions follow the input even when it is replaced later (the window's own comes at first draw).
    private IInputSource CurrentInputProxy => new InputProxy(this);

    private sealed class InputProxy(UiSystem ui) : IInputSource
    {
        private IInputSource I => ui.CurrentInput;
        public Vector2 ScreenSize => I.ScreenSize;
        public void Poll() { }
        public int PointerCount => I.PointerCount;
        public PointerSample GetPointer(int index) => I.GetPointer(index);
        public Vector2 Wheel => I.Wheel;
        public bool SecondaryButtonDown => I.SecondaryButtonDown;
        public bool IsKeyDown(Key key) => I.IsKeyDown(key);
        public bool IsKeyPressed(Key key) => I.IsKeyPressed(key);
        public bool IsKeyReleased(Key key) => I.IsKeyReleased(key);
        public ReadOnlySpan<int> TypedText => I.TypedText;
        public string GetClipboard() => I.GetClipboard();
        public void SetClipboard(string text) => I.SetClipboard(text);
    }

    /// <summary>One UI frame: read input, lay out, route pointers, wheel and keyboard.</summary>
    public void Update(float unscaledDeltaTime)
    {
        var input = CurrentInput;
        input.Poll();
        Layout(input.ScreenSize);
        RoutePointers(input);
        try
        {
            RouteWheel(input);
            if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) Select(null);
            if (Selected != null && FindUp<IKeyboardHandler>(Selected, false) is { } keyboard)
                keyboard.OnKeyboard(this, input, unscaledDeltaTime);
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    /// <summary>Lays out and draws every canvas, lowest sort order first.</summary>
    public void Render(IUiRenderer renderer)
    {
        Layout(CurrentInput.ScreenSize);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            DrawNode(canvas.GameObject, renderer, 1f);
        }
    }

    internal void RenderToWindow()
    {
        if (_loop is not { Platform: { WindowReady: true } platform }) return;
        _windowRenderer ??= platform.UiRenderer;
        Input ??= platform.Input;
        Render(_windowRenderer);
    }

    // ---- layout ----

    /// <summary>Lays out all canvases for a window of <paramref name="screen"/> pixels.</summary>
    public void Layout(Vector2 screen)
    {
        ScreenSize = screen;
        SortCanvases();
        var full = new UiRect(0, 0, screen.X, screen.Y);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var scale = canvas.ComputeScale(screen);
            canvas.ScaleFactor = scale;
            canvas.Size = scale > 0 ? screen / scale : screen;
            var go = canvas.GameObject;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.Rect = full;
                rt.Clip = full;
                rt.Scale = scale;
            }
            LayoutChildren(go, full, full, scale);
        }
    }

    private static void LayoutNode(GameObject go, UiRect parent, UiRect clip, float scale)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.GetComponent<Graphic>()?.RectTransform;
        var rect = parent;
        if (rt != null)
        {
            rt.Layout(parent, clip, scale);
            var group = go.GetComponent<LayoutGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                var length = group.Arrange(rt.Rect.Size / scale);
                if (group.FitContent)
                {
                    var size = rt.SizeDelta;
                    rt.SizeDelta = group.GrowAxis == LayoutAxis.Vertical ? new Vector2(size.X, length) : new Vector2(length, size.Y);
                    rt.Layout(parent, clip, scale);
                }
            }
            rect = rt.Rect;
            if (rt.ClipChildren) clip = clip.Intersect(rect);
        }
        LayoutChildren(go, rect, clip, scale);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutListener listener && components[i].IsActiveAndEnabled && listener.OnLayout())
                LayoutChildren(go, rect, clip, scale);
    }

    private static void LayoutChildren(GameObject go, UiRect rect, UiRect clip, float scale)
    {
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<Canvas>() == null) LayoutNode(child, rect, clip, scale);
        }
    }

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a.RegistrationIndex < b.RegistrationIndex;

    // ---- drawing ----

    private void DrawNode(GameObject go, IUiRenderer renderer, float alpha)
    {
        if (go.GetComponent<UiGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Alpha;
            if (alpha <= 0) return;
        }
        var target = renderer;
        if (alpha < 1f)
        {
            _fader.Inner = renderer;
            _fader.Alpha = alpha;
            target = _fader;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } g) g.Render(target, rt.Rect, rt.Scale);
        }
        var clip = rt is { ClipChildren: true };
        if (clip) renderer.PushClip(rt!.Clip.Intersect(rt.Rect));
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<Canvas>() == null) DrawNode(child, renderer, alpha);
        }
        if (clip) renderer.PopClip();
    }

    // ---- hit testing ----

    /// <summary>True when a point (screen pixels) lies on the UI, so a press there is not meant for the scene.</summary>
    public bool IsOverUi(Vector2 point) => Raycast(point) != null;

    /// <summary>The front-most object whose raycast-target graphic is under <paramref name="point"/>.</summary>
    public GameObject? Raycast(Vector2 point) => Raycast(point, out _);

    public GameObject? Raycast(Vector2 point, out Canvas? canvas)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(_canvases[i].GameObject, point);
            if (hit == null) continue;
            canvas = _canvases[i];
            return hit;
        }
        canvas = null;
        return null;
    }

    private static GameObject? HitNode(GameObject go, Vector2 point)
    {
        if (go.GetComponent<UiGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return null;
        var children = go.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<Canvas>() != null) continue;
            var hit = HitNode(child, point);
            if (hit != null) return hit;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || !rt.Clip.Contains(point)) return null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(point)) return go;
        return null;
    }

    private static bool InLockedGroup(GameObject? go)
    {
        for (; go != null; go = go.Parent)
            if (go.GetComponent<UiGroup>() is { IsActiveAndEnabled: true, Interactable: false }) return true;
        return false;
    }

    /// <summary>The first running component of type T on the object or up its parents.</summary>
    public static T? FindUp<T>(GameObject? go, bool climb = true) where T : class
    {
        for (; go != null; go = climb ? go.Parent : null)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
            if (go.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- pointers ----

    /// <summary>The state of pointer <paramref name="id"/>, or null when it was never seen.</summary>
    public PointerEvent? GetPointer(int id) => _pointers.GetValueOrDefault(id);

    private void RoutePointers(IInputSource input)
    {
        for (var i = 0; i < _tracked.Count; i++) _tracked[i].Tracked = false;
        for (var i = 0; i < input.PointerCount; i++)
        {
            var sample = input.GetPointer(i);
            var fresh = !_pointers.TryGetValue(sample.Id, out var e);
            if (fresh)
            {
                e = new PointerEvent { PointerId = sample.Id, Position = sample.Position };
                _pointers.Add(sample.Id, e!);
                _tracked.Add(e!);
            }
            e!.Tracked = true;
            e.Delta = sample.Position - e.Position;
            e.Position = sample.Position;
            var wasDown = e.IsDown;
            try
            {
                if (sample.Down && !wasDown) Press(e);
                else if (sample.Down) Move(e);
                else if (wasDown) Release(e);
                if (!e.IsDown && (fresh || wasDown || e.Delta != Vector2.Zero)) UpdateHover(e);
            }
            catch (Exception ex)
            {
                // A failing listener must not stall the other pointers or the keyboard.
                Report(ex);
            }
        }
        // A finger that vanished from the input was lifted where it was last seen.
        for (var i = 0; i < _tracked.Count; i++)
        {
            var e = _tracked[i];
            if (e.Tracked) continue;
            Hover(e, null);
            if (!e.IsDown) continue;
            e.Delta = Vector2.Zero;
            try { Release(e); }
            catch (Exception ex) { Report(ex); }
        }
    }

    private void Report(Exception e)
    {
        if (_loop != null) _loop.Log.Exception(e);
        else throw e;
    }

    private void UpdateHover(PointerEvent e)
    {
        var hit = Raycast(e.Position);
        Hover(e, InLockedGroup(hit) ? null : FindUp<Selectable>(hit));
    }

    private static void Hover(PointerEvent e, Selectable? now)
    {
        if (e.Hovered == now) return;
        e.Hovered?.SetHovered(false);
        e.Hovered = now;
        now?.SetHovered(true);
    }

    private void Press(PointerEvent e)
    {
        var hit = Raycast(e.Position, out var canvas);
        e.IsDown = true;
        e.Dragging = false;
        e.Delta = Vector2.Zero;
        e.PressPosition = e.Position;
        e.PressTarget = hit;
        e.CurrentTarget = hit;
        e.PressCanvas = canvas;
        e.CanvasScale = canvas?.ScaleFactor ?? 1f;
        e.EligibleForClick = true;

        // A non-interactable group swallows the press: nothing inside reacts.
        if (InLockedGroup(hit)) hit = null;
        e.PressTarget = hit;
        // A field that is not interactable takes no keyboard, else it would block the game's keys.
        var focus = FindUp<IKeyboardHandler>(hit) as Component;
        Select(focus is not null and not Selectable { Interactable: false } ? focus.GameObject : null);

        var down = FindUp<IPointerDownHandler>(hit);
        down?.OnPointerDown(e);
        e.PressHandler = down as Component ?? FindUp<IPointerClickHandler>(hit) as Component;
        e.DragHandler = FindUp<IDragHandler>(hit) as Component;
    }

    private void Move(PointerEvent e)
    {
        if (e.Delta == Vector2.Zero) return;
        if (e.DragHandler != null && !e.Dragging
            && (e.DragHandler is IImmediateDrag || Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold))
        {
            e.Dragging = true;
            if (e.DragHandler is IBeginDragHandler begin && e.DragHandler.IsActiveAndEnabled) begin.OnBeginDrag(e);
            // Dragging something else (a list under a button) cancels the press: no click.
            if (e.PressHandler != null && e.PressHandler != e.DragHandler)
            {
                if (e.PressHandler is IPointerUpHandler up && e.PressHandler.IsActiveAndEnabled) up.OnPointerUp(e);
                e.PressHandler = null;
                e.EligibleForClick = false;
            }
        }
        if (e.Dragging && e.DragHandler is IDragHandler drag && e.DragHandler.IsActiveAndEnabled) drag.OnDrag(e);
    }

    private void Release(PointerEvent e)
    {
        var hit = Raycast(e.Position);
        e.CurrentTarget = hit;
        e.IsDown = false;
        if (e.PressHandler is IPointerUpHandler up && e.PressHandler.IsActiveAndEnabled) up.OnPointerUp(e);
        if (e.EligibleForClick)
        {
            var click = FindUp<IPointerClickHandler>(hit);
            if (click != null && click == FindUp<IPointerClickHandler>(e.PressTarget)) click.OnPointerClick(e);
        }
        if (e.Dragging && e.DragHandler is IEndDragHandler end && e.DragHandler.IsActiveAndEnabled) end.OnEndDrag(e);
        e.Dragging = false;
        e.EligibleForClick = false;
        e.PressHandler = null;
        e.DragHandler = null;
        e.PressTarget = null;
        e.PressCanvas = null;
    }

    private void RouteWheel(IInputSource input)
    {
        var wheel = input.Wheel;
        if (wheel == Vector2.Zero || input.PointerCount == 0) return;
        var sample = input.GetPointer(0);
        var handler = FindUp<IScrollHandler>(Raycast(sample.Position));
        if (handler == null || !_pointers.TryGetValue(sample.Id, out var e)) return;
        e.ScrollDelta = wheel;
        handler.OnScroll(e);
        e.ScrollDelta = Vector2.Zero;
    }

    // ---- keyboard focus ----

    /// <summary>Gives the keyboard to <paramref name="go"/> (null: nobody).</summary>
    public void Select(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        Selected = go;
        if (old != null) FindUp<IDeselectHandler>(old, false)?.OnDeselect();
        if (go != null) FindUp<ISelectHandler>(go, false)?.OnSelect();
    }
}
