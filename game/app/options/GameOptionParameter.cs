namespace Code.App.Options;

/// <summary>One option value: the value being edited, the value last applied, and a default.</summary>
public class GameOptionParameter<T>
{
    protected T _currentValue;
    protected T _appliedValue;
    protected T _defaultValue;

    protected GameOptionParameter(T defaultValue)
    {
        _currentValue = defaultValue;
        _appliedValue = defaultValue;
        _defaultValue = defaultValue;
    }

    /// <summary>Raised after every <see cref="SetValue"/>, changed or not, with the current value.</summary>
    public event Action<T>? ChangedEvent;

    /// <summary>Raised by <see cref="Apply"/> with the applied value.</summary>
    public event Action<T>? AppliedEvent;

    public T Value => _currentValue;

    public T AppliedValue => _appliedValue;

    public static implicit operator T(GameOptionParameter<T> parameter) => parameter._currentValue;

    public void SetValue(T value, bool apply)
    {
        OnSetValue(value);
        ChangedEvent?.Invoke(_currentValue);
        if (apply) Apply();
    }

    public T Apply()
    {
        _appliedValue = _currentValue;
        AppliedEvent?.Invoke(_appliedValue);
        return _appliedValue;
    }

    public void Reset() => SetValue(_appliedValue, false);

    public void SetDefault(bool apply) => SetValue(GetDefaultValue(), apply);

    public void SetDefaultValue(T value, bool apply)
    {
        _defaultValue = value;
        if (apply) SetValue(value, true);
    }

    protected virtual void OnSetValue(T value) => _currentValue = value;

    public virtual T GetDefaultValue() => _defaultValue;

    /// <summary>Copies the three values into a clone, without clamping, events or subscribers.</summary>
    protected void OnHeirClone(GameOptionParameter<T> clone)
    {
        clone._appliedValue = _appliedValue;
        clone._currentValue = _currentValue;
        clone._defaultValue = GetDefaultValue();
    }
}

/// <summary>A float option kept within [<see cref="MinValue"/>, <see cref="MaxValue"/>].</summary>
public sealed class FloatParameter : GameOptionParameter<float>
{
    private readonly float _minValue;
    private readonly float _maxValue;

    public FloatParameter(float minValue = 0f, float maxValue = 1f, float defaultValue = 0f) : base(defaultValue)
    {
        if (!float.IsFinite(minValue) || !float.IsFinite(maxValue) || minValue > maxValue)
            throw new ArgumentException($"option range [{minValue}, {maxValue}] is not a range");
        _minValue = minValue;
        _maxValue = maxValue;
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
        var clone = new FloatParameter(_minValue, _maxValue);
        OnHeirClone(clone);
        return clone;
    }
}
