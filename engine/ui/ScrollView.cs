using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/>, moved by dragging and by the mouse wheel.
/// Normalised positions follow the usual convention: vertical 1 is the top and 0 the bottom,
/// horizontal 0 is the left and 1 the right.
/// </summary>
public sealed class ScrollView : Graphic, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutListener
{
    private Vector2? _pendingNormalized;
    private RectTransform? _content;
    private Vector2 _velocity;
    private long _lastDragFrame;
    private Vector2 _lastNormalized = new(0, 1);

    public ScrollView() => Color = Rgba.Transparent;

    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            RectTransform.ClipChildren = true;
        }
    }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 80;
    public float CornerRadius { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();
    public bool IsDragging { get; private set; }
    /// <summary>A flicked list glides on after release, slowing down.</summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Glide speed in pixels per second.</summary>
    public Vector2 Velocity => _velocity;

    // Only a rectangle that is already there: adding components from a lifecycle hook is not safe.
    protected override void OnCreate()
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt) rt.ClipChildren = true;
    }

    public Vector2 NormalizedPosition
    {
        get => _pendingNormalized ?? Measure();
        set
        {
            if (Content == null) return;
            if (RectTransform.Rect.Width <= 0 && RectTransform.Rect.Height <= 0)
            {
                _pendingNormalized = value; // not laid out yet: applied after the first layout
                return;
            }
            _velocity = Vector2.Zero;
            ApplyNormalized(value);
            Notify();
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    private Vector2 Hidden(out UiRect view, out UiRect content)
    {
        view = RectTransform.Rect;
        content = Content!.Rect;
        return new Vector2(MathF.Max(0, content.Width - view.Width), MathF.Max(0, content.Height - view.Height));
    }

    private Vector2 Measure()
    {
        if (Content == null) return new Vector2(0, 1);
        var hidden = Hidden(out var view, out var content);
        var x = hidden.X > 0 ? (view.X - content.X) / hidden.X : 0;
        var y = hidden.Y > 0 ? 1 - (view.Y - content.Y) / hidden.Y : 1;
        return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
    }

    private void ApplyNormalized(Vector2 n)
    {
        var hidden = Hidden(out var view, out var content);
        var targetX = Horizontal ? view.X - hidden.X * Math.Clamp(n.X, 0, 1) : content.X;
        var targetY = Vertical ? view.Y - hidden.Y * (1 - Math.Clamp(n.Y, 0, 1)) : content.Y;
        MoveContent(new Vector2(targetX - content.X, targetY - content.Y));
    }

    /// <summary>Moves the content by a pixel offset, clamped to its scroll range; returns the movement made.</summary>
    private Vector2 MoveContent(Vector2 pixels)
    {
        var hidden = Hidden(out var view, out var content);
        var x = Horizontal ? Math.Clamp(content.X + pixels.X, view.X - hidden.X, view.X) : content.X;
        var y = Vertical ? Math.Clamp(content.Y + pixels.Y, view.Y - hidden.Y, view.Y) : content.Y;
        var d = new Vector2(x - content.X, y - content.Y);
        if (d == Vector2.Zero) return d;
        var scale = RectTransform.Scale;
        Content!.AnchoredPosition += d / scale;
        Content.Rect = content with { X = x, Y = y };
        return d;
    }

    protected override void Update()
    {
        if (IsDragging || _velocity == Vector2.Zero || Content == null) return;
        var dt = Loop.Time.UnscaledDeltaTime;
        if (!Inertia || dt <= 0) return;
        var want = _velocity * dt;
        var moved = MoveContent(want);
        // An end reached stops the glide on that axis.
        if (MathF.Abs(moved.X) < MathF.Abs(want.X) - 0.001f) _velocity.X = 0;
        if (MathF.Abs(moved.Y) < MathF.Abs(want.Y) - 0.001f) _velocity.Y = 0;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.LengthSquared() < 100) _velocity = Vector2.Zero; // below 10 px/s
        if (moved != Vector2.Zero) Notify();
    }

    private void Notify()
    {
        var n = Measure();
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    bool ILayoutListener.OnLayout()
    {
        if (Content == null) return false;
        var before = Content.Rect;
        if (_pendingNormalized is { } pending)
        {
            _pendingNormalized = null;
            ApplyNormalized(pending);
        }
        else
        {
            // Content that shrank may leave the view past its end: pull it back.
            MoveContent(Vector2.Zero);
        }
        if (Content.Rect == before) return false;
        Notify();
        return true;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        IsDragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        var moved = MoveContent(e.Delta);
        var dt = Loop.Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, moved / dt, 0.6f);
        _lastDragFrame = Loop.Time.FrameCount;
        Notify();
    }

    public void OnEndDrag(PointerEvent e)
    {
        IsDragging = false;
        // A finger that rested before lifting does not flick.
        if (Loop.Time.FrameCount - _lastDragFrame > 1) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        var step = WheelStep * RectTransform.Scale;
        // The wheel scrolls vertically when it can, else horizontally.
        var delta = Vertical ? new Vector2(e.ScrollDelta.X * step, e.ScrollDelta.Y * step) : new Vector2(e.ScrollDelta.Y * step, 0);
        _velocity = Vector2.Zero;
        MoveContent(delta);
        Notify();
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var color = DrawColor;
        if (color.A > 0) renderer.FillRect(rect, color, CornerRadius * scale);
    }
}
