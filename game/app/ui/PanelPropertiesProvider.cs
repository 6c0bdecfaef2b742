namespace Code.App.Ui;

/// <summary>A string-keyed property bag handed to a panel when it opens or from the panel stacked over it.</summary>
public interface IPanelPropertiesProvider
{
    bool TryGetValue<T>(string name, out T value);

    /// <summary>The value stored under the name; a value type must be stored as exactly T.</summary>
    T Get<T>(string name);
}

public sealed class PanelPropertiesProvider : IPanelPropertiesProvider
{
    private readonly Dictionary<string, object> _params;

    public PanelPropertiesProvider(Dictionary<string, object>? paramsDict = null) => _params = paramsDict ?? [];

    public T Get<T>(string name)
    {
        if (!_params.TryGetValue(name, out var value)) throw new KeyNotFoundException("No such parameter " + name);
        return value switch
        {
            T typed => typed,
            null when default(T) == null => default!,
            _ => throw new InvalidCastException($"Parameter {name} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}"),
        };
    }

    public bool TryGetValue<T>(string name, out T value)
    {
        value = default!;
        if (!_params.ContainsKey(name)) return false;
        value = Get<T>(name);
        return true;
    }
}
