namespace Code.App.Ui;

/// <summary>A string-keyed property bag handed to a panel when it opens or from the panel stacked over it.</summary>
public interface IPanelPropertiesProvider
{
    bool TryGetValue<T>(string name, out T value);

    /// <summary>The value stored under the name; a value type must be stored as exactly T.</summary>
    T Get<T>(string name);
}
