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
