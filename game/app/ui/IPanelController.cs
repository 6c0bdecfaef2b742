namespace Code.App.Ui;

/// <summary>Opens panels by exact class, in place of what is open or stacked one deep over the current one.</summary>
public interface IPanelController
{
    Task<ICustomPanel?> Open<T>(bool isInStack = false, Dictionary<string, object>? paramsDict = null, bool toInitialize = true)
        where T : ICustomPanel;

    Task Close<T>() where T : ICustomPanel;

    bool IsOnTop<T>() where T : ICustomPanel;

    void CloseAllOpened();

    /// <summary>Hands a closing panel's bag to the panel underneath, when there is one.</summary>
    void SendDataToStack(IPanelPropertiesProvider? provider);

    /// <summary>A panel has closed: the remembered panel underneath becomes current.</summary>
    void OnClosed();

    string GetCurrentPanelName();
}
