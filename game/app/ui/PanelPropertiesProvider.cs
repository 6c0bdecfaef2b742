/*
 * Gives typed reads over a parameter dictionary, which is held by reference and not copied. A
 * missing name throws in Get but returns false in TryGetValue.
 */
namespace Code.App.Ui;

public sealed class PanelPropertiesProvider : IPanelPropertiesProvider
{
    private readonly Dictionary<string, object> _params;

    public PanelPropertiesProvider(Dictionary<string, object>? paramsDict = null) => _params = paramsDict ?? [];

    public T Get<T>(string name)
    {
        if (!_params.TryGetValue(name, out var value)) throw new KeyNotFoundException("No such parameter " + name);
        // Matching converts no numbers: a stored int 5 read as long throws. A stored null is
        // returned only where T can be null.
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
