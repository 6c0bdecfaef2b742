/*
 * Keeps the switch's logical state apart from the position it draws: a click or a setter changes
 * _isOn at once, Update moves _shown towards it, and Render takes the track colour and knob
 * position from _shown. Both ways of setting the state end in Set, which decides whether listeners
 * are told.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>An on/off switch: a click flips it and raises the change event.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private float _shown;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Rgba OnColor { get; set; } = UiTheme.Success;
    public Rgba OffColor { get; set; } = UiTheme.Track;
    public Rgba KnobColor { get; set; } = UiTheme.Knob;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Setting the current value again raises nothing. The field changes before the event, so a
    /// listener that reads IsOn gets the new value.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable) IsOn = !_isOn;
    }

    // The knob slides rather than jumps.
    protected override void Update()
    {
        var target = _isOn ? 1f : 0f;
        // At 8 per second a full slide takes 0.125 s; the Min and Max below stop it exactly on 0
        // or 1.
        var step = Loop.Time.UnscaledDeltaTime * 8f;
        _shown = _shown < target ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
    }

    protected override void OnEnable()
    {
        // Snaps the knob to the current state, so a re-enabled toggle does not replay a slide.
        base.OnEnable();
        _shown = _isOn ? 1 : 0;
    }

    protected internal override void Render(IUiRenderer renderer, UiRect rect, float scale)
    {
        var tint = StateTint;
        var h = MathF.Min(rect.Height, rect.Width * 0.6f);
        var track = new UiRect(rect.X, rect.Center.Y - h / 2, MathF.Min(rect.Width, h * 1.8f), h);
        renderer.FillRect(track, Rgba.Lerp(OffColor, OnColor, _shown).Multiply(tint), h / 2);
        var r = h / 2 - 3 * scale;
        var x = float.Lerp(track.X + h / 2, track.Right - h / 2, _shown);
        renderer.FillCircle(new Vector2(x, track.Center.Y), r, KnobColor.Multiply(tint));
    }
}
