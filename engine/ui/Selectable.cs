namespace Engine.Ui;

/// <summary>Handlers of these get drag events from the first movement, without the drag threshold.</summary>
public interface IImmediateDrag;

/// <summary>Runs after its object's subtree was laid out; true asks for the subtree to be laid out again.</summary>
internal interface ILayoutListener
{
    bool OnLayout();
}

/// <summary>
/// A graphic that reacts to pointers: interactable flag and normal, pressed and disabled tints
/// applied to its <see cref="TargetGraphic"/> (the object's image, or itself when it draws itself).
/// </summary>
public abstract class Selectable : Graphic, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _target;
    // Pointers holding it down: with two fingers on it, lifting one leaves it pressed.
    private int _pressCount;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) ClearPress();
            ApplyTint();
        }
    }

    public Rgba NormalTint { get; set; } = Rgba.White;
    /// <summary>Under the mouse, not pressed.</summary>
    public Rgba HoverTint { get; set; } = UiTheme.HoverTint;
    public Rgba PressedTint { get; set; } = UiTheme.PressedTint;
    public Rgba DisabledTint { get; set; } = UiTheme.DisabledTint;

    /// <summary>The graphic the state tints go to.</summary>
    public Graphic TargetGraphic
    {
        get
        {
            // A button added before its image finds the image once it is there.
            if (_target == null || _target == this && !DrawsItself) _target = FindTarget();
            return _target;
        }
        set
        {
            _target = value;
            ApplyTint();
        }
    }

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    internal void SetHovered(bool hovered)
    {
        if (IsHovered == hovered) return;
        IsHovered = hovered;
        ApplyTint();
    }

    /// <summary>False for widgets that draw nothing themselves (a button over an image).</summary>
    protected virtual bool DrawsItself => true;

    private Graphic FindTarget()
    {
        if (DrawsItself) return this;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g != this) return g;
        return this;
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        ClearPress();
        IsHovered = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (GameObject == null) return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!_interactable) return;
        _pressCount++;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed || --_pressCount > 0) return;
        ClearPress();
        ApplyTint();
    }

    private void ClearPress()
    {
        _pressCount = 0;
        IsPressed = false;
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale) { }
}
