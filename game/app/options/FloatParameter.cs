/*
 * Adds a fixed range to the base option value. The constructor checks the range and clamps the
 * start value, and OnSetValue clamps each later SetValue before the base class raises its events,
 * so subscribers see the clamped number.
 */
namespace Code.App.Options;

/// <summary>A float option kept within [<see cref="MinValue"/>, <see cref="MaxValue"/>].</summary>
public sealed class FloatParameter : GameOptionParameter<float>
{
    private readonly float _minValue;
    private readonly float _maxValue;

    public FloatParameter(float minValue = 0f, float maxValue = 1f, float defaultValue = 0f) : base(defaultValue)
    {
        // Math.Clamp throws when the minimum exceeds the maximum, so a bad range is refused here;
        // equal bounds are allowed.
        if (!float.IsFinite(minValue) || !float.IsFinite(maxValue) || minValue > maxValue)
            throw new ArgumentException($"option range [{minValue}, {maxValue}] is not a range");
        _minValue = minValue;
        _maxValue = maxValue;
        // A default outside the range moves to the nearest bound: 5 in 0..1 starts at 1.
        var start = Math.Clamp(float.IsFinite(defaultValue) ? defaultValue : minValue, minValue, maxValue);
        _currentValue = _appliedValue = _defaultValue = start;
    }

    public float MinValue => _minValue;

    public float MaxValue => _maxValue;

    /// <summary>Clamped into the range; a NaN (never a real choice) becomes the default.</summary>
    protected override void OnSetValue(float value) =>
        _currentValue = float.IsNaN(value) ? GetDefaultValue() : Math.Clamp(value, _minValue, _maxValue);

    public FloatParameter Clone()
    {
        // The constructor's default of 0 is only temporary, as OnHeirClone overwrites all three
        // values; subscribers stay with the source.
        var clone = new FloatParameter(_minValue, _maxValue);
        OnHeirClone(clone);
        return clone;
    }
}
