using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// An on-screen stick. A pointer pressed or dragged on it moves the knob up to <see cref="Range"/>
/// canvas units from the centre; the value is that offset divided by the range (length at most 1,
/// y up), times <see cref="MagnitudeMultiplier"/>, with optionally inverted axes. Release centres it
/// and reports zero. A zone may forward its own pointer events to <see cref="OnDrag"/> and
/// <see cref="OnPointerUp"/>.
/// </summary>
public sealed class VirtualJoystick : Graphic, IPointerDownHandler, IDragHandler, IPointerUpHandler, IImmediateDrag
{
    public VirtualJoystick() => Color = new Rgba(255, 255, 255, 46);

    public float Range { get; set; } = 100;
    public float MagnitudeMultiplier { get; set; } = 1;
    public bool InvertX { get; set; }
    public bool InvertY { get; set; }
    public Rgba KnobColor { get; set; } = new(255, 255, 255, 220);

    public Vector2 Value { get; private set; }
    /// <summary>Knob offset from the centre in canvas units (y down, as drawn).</summary>
    public Vector2 KnobOffset { get; private set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public void OnPointerDown(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var rt = RectTransform;
        var scale = rt.Scale > 0 ? rt.Scale : 1;
        var offset = (e.Position - rt.Rect.Center) / scale;
        SetOffset(offset);
    }

    public void OnPointerUp(PointerEvent e) => ResetStick();

    /// <summary>Moves the knob to an offset from the centre (canvas units, y down) and reports the value.</summary>
    public void SetOffset(Vector2 offset)
    {
        var range = Range > 0 ? Range : 1;
        var unit = offset / range;
        var length = unit.Length();
        if (length > 1) unit /= length;
        if (!float.IsFinite(unit.X) || !float.IsFinite(unit.Y)) unit = Vector2.Zero;
        KnobOffset = unit * range;
        var value = new Vector2(unit.X, -unit.Y) * MagnitudeMultiplier;
        if (InvertX) value.X = -value.X;
        if (InvertY) value.Y = -value.Y;
        Value = value;
        OnValueChanged.Invoke(value);
    }

    /// <summary>Centres the knob and reports zero.</summary>
    public void ResetStick()
    {
        KnobOffset = Vector2.Zero;
        Value = Vector2.Zero;
        OnValueChanged.Invoke(Vector2.Zero);
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var c = rect.Center;
        var r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var color = DrawColor;
        renderer.FillCircle(c, r, color);
        renderer.FillSector(c, r - 3 * scale, r, 0, 360, color.FadeAlpha(2.5f));
        renderer.FillCircle(c + KnobOffset * scale, r * 0.42f, KnobColor.Multiply(StateTint));
    }
}
