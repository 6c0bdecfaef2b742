/*
 * Keeps a number inside a range and maps it to and from a position along a track. Changes to the
 * value go through Set, which clamps, rounds and decides whether to raise the event; changing a
 * bound or the rounding mode runs the current value through it again. Pointer input becomes a 0 to
 * 1 fraction in SetFromPointer and reaches Set through NormalizedValue. Render turns the same
 * fraction back into a knob position with the same knob inset, so the two must change together or
 * the knob drifts away from the pointer.
 */
using System.Numerics;

namespace Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the
/// track. <see cref="DisplayOnly"/> turns it into a bar (a health bar): no handle, no input.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IImmediateDrag
{
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool DisplayOnly { get; set; }
    public Rgba TrackColor { get; set; } = UiTheme.Track;
    public Rgba FillColor { get; set; } = UiTheme.Accent;
    public Rgba HandleColor { get; set; } = UiTheme.Knob;

    public float Min
    {
        get => _min;
        set
        {
            // The bound set last wins and drags the other along, because Math.Clamp throws when
            // min is above max. With the range 0 to 1, setting Min to 5 gives 5 to 5, and the
            // value becomes 5.
            _min = value;
            if (_max < _min) _max = _min;
            Set(_value, true);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            if (_min > _max) _min = _max;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>Setting it clamps (and rounds with whole numbers) and raises the change event when it changed.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero.
        get => _max > _min ? (_value - _min) / (_max - _min) : 0;
        set => Value = float.Lerp(_min, _max, Math.Clamp(value, 0, 1));
    }

    private void Set(float value, bool notify)
    {
        // NaN would pass through the clamp and then compare unequal to everything, so it is
        // dropped and the old value stays.
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, _min, _max);
        if (_wholeNumbers)
        {
            // Rounding must not leave fractional bounds; without a whole number between them the clamp holds.
            var whole = MathF.Round(value);
            // In the range 1.2 to 2.7, 1.3 rounds to 1 and is lifted to 2, while 2.7 rounds to 3
            // and is lowered to 2. In 1.2 to 1.8 no whole number fits, so 1.3 stays 1.3.
            if (whole < _min) whole = MathF.Ceiling(_min);
            if (whole > _max) whole = MathF.Floor(_max);
            if (whole >= _min && whole <= _max) value = whole;
        }
        if (value == _value) return;
        // Stored before the event is raised, so a handler that reads Value sees the new number.
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (!Interactable || DisplayOnly) return;
        // The base call must come first: it sets IsPressed, which OnDrag requires.
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Interactable && !DisplayOnly && IsPressed) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = RectTransform.Rect;
        // The knob centre can only travel between points one radius in from each end. On a 200 by
        // 20 rectangle at X 0 the inset is 10, so a pointer at 100 gives 90 / 180 = 0.5.
        var inset = DisplayOnly ? 0 : KnobRadius(r);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (p.X - r.X - inset) / (r.Width - 2 * inset),
            SliderDirection.RightToLeft => (r.Right - inset - p.X) / (r.Width - 2 * inset),
            SliderDirection.BottomToTop => (r.Bottom - inset - p.Y) / (r.Height - 2 * inset),
            _ => (p.Y - r.Y - inset) / (r.Height - 2 * inset),
        };
        // A rectangle with no travel left divides by zero; the infinite or NaN result is taken as
        // 0, which selects Min.
        NormalizedValue = float.IsFinite(t) ? t : 0;
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private float KnobRadius(UiRect r) => (Horizontal ? r.Height : r.Width) * 0.5f;

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var tint = StateTint;
        var t = NormalizedValue;
        var knob = DisplayOnly ? 0 : KnobRadius(rect);
        // A bar uses the full cross size, while a slider gets a thinner track of at least 4 canvas
        // units.
        var thick = DisplayOnly ? (Horizontal ? rect.Height : rect.Width) : MathF.Max(4 * scale, knob * 0.55f);
        // The track spans the whole rectangle, so its ends line up with the fields beside it.
        var track = Horizontal
            ? new UiRect(rect.X, rect.Center.Y - thick / 2, rect.Width, thick)
            : new UiRect(rect.Center.X - thick / 2, rect.Y, thick, rect.Height);
        renderer.FillRect(track, TrackColor.Multiply(tint), thick / 2);
        var travel = Horizontal ? rect.Width - 2 * knob : rect.Height - 2 * knob;
        // On that 200 by 20 rectangle at half value this is 10 + 180 * 0.5 = 100. The fill ends
        // here and the knob is centred here.
        var at = knob + travel * t; // knob centre along the axis, from the start edge
        UiRect fill = Direction switch
        {
            SliderDirection.LeftToRight => track with { Width = MathF.Max(0, rect.X + at - track.X) },
            SliderDirection.RightToLeft => new UiRect(rect.Right - at, track.Y, MathF.Max(0, track.Right - (rect.Right - at)), thick),
            SliderDirection.BottomToTop => new UiRect(track.X, rect.Bottom - at, thick, MathF.Max(0, track.Bottom - (rect.Bottom - at))),
            _ => track with { Height = MathF.Max(0, rect.Y + at - track.Y) },
        };
        if (DisplayOnly) fill = Horizontal ? fill with { Width = track.Width * t } : fill with { Height = track.Height * t };
        if (fill.Width > 0 && fill.Height > 0) renderer.FillRect(fill, FillColor.Multiply(tint), thick / 2);
        if (DisplayOnly) return;
        var center = Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(rect.X + at, rect.Center.Y),
            SliderDirection.RightToLeft => new Vector2(rect.Right - at, rect.Center.Y),
            SliderDirection.BottomToTop => new Vector2(rect.Center.X, rect.Bottom - at),
            _ => new Vector2(rect.Center.X, rect.Y + at),
        };
        // The translucent dark circle goes first, slightly lower, so that the knob covers all but
        // its lower edge.
        renderer.FillCircle(center + new Vector2(0, 1.5f * scale), knob, new Rgba(0, 0, 0, 60));
        renderer.FillCircle(center, knob, HandleColor.Multiply(tint));
    }
}
