namespace Code.App.Ui;

/// <summary>A screen: opened and closed by its scene's panel controller, optionally with a property bag.</summary>
public interface ICustomPanel
{
    event Action? OpenEvent;

    event Action<ICustomPanel>? CloseEvent;

    bool IsOpened { get; }

    string Name { get; }

    Task Initialize(IPanelPropertiesProvider provider);

    void ReceiveDataFromStack(IPanelPropertiesProvider provider);

    void Open();

    void Close(IPanelPropertiesProvider? provider);

    IPanelPropertiesProvider? GetPropertiesProvider();
}
