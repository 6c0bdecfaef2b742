/*
 * Runs the open and close sequence of a screen and keeps the property bag it was initialised with.
 * PanelController calls Open before Initialize, so OnOpen runs before the new bag arrives and
 * parameters are read in InitializeChild. Close calls back into the controller, which passes data
 * to the panel underneath and updates its current panel.
 */
using Engine;
using Engine.Injection;
using Engine.Ui;
using Talvex.Contract.Common.Logging;

namespace Code.App.Ui;

/// <summary>Base of every screen: a scene object shown while open.</summary>
public abstract class CustomPanelBase : Component, ICustomPanel
{
    [Inject] private IPanelController _panelController = null!;

    /// <summary>Scene-wired actions, raised with the code-level events.</summary>
    public readonly UiEvent openEvent = new();
    public readonly UiEvent closeEvent = new();

    private IPanelPropertiesProvider? _panelPropertiesProvider;

    public virtual event Action? OpenEvent;

    public virtual event Action<ICustomPanel>? CloseEvent;

    [Inject(Optional = true)]
    protected ITalvexLogger? Logger { get; set; }

    public virtual bool IsOpened { get; protected set; }

    public virtual string Name => GameObject.Name;

    protected IPanelController PanelController => _panelController;

    public virtual async Task Initialize(IPanelPropertiesProvider provider)
    {
        // Stored before the hook runs, so GetPropertiesProvider already returns this bag inside
        // InitializeChild.
        _panelPropertiesProvider = provider;
        await InitializeChild(provider);
    }

    /// <summary>Where a panel stacked over this one hands back its data; nothing by default.</summary>
    public virtual void ReceiveDataFromStack(IPanelPropertiesProvider provider)
    {
    }

    public virtual void Open()
    {
        GameObject.SetActive(true);
        OnOpen();
        // Set after OnOpen, so that hook still sees the previous value while handlers of both open
        // events see true.
        IsOpened = true;
        openEvent.Invoke();
        OpenEvent?.Invoke();
    }

    public void Close() => Close(null);

    public virtual void Close(IPanelPropertiesProvider? provider)
    {
        GameObject.SetActive(false);
        _panelController.SendDataToStack(provider);
        OnClose();
        IsOpened = false;
        closeEvent.Invoke();
        // Precedes CloseEvent, so its subscribers find the controller already moved to the
        // remembered panel; closeEvent listeners run before that move.
        _panelController.OnClosed();
        CloseEvent?.Invoke(this);
    }

    public virtual IPanelPropertiesProvider? GetPropertiesProvider() => _panelPropertiesProvider;

    protected virtual Task InitializeChild(IPanelPropertiesProvider provider) => Task.CompletedTask;

    protected virtual void OnOpen()
    {
    }

    protected virtual void OnClose()
    {
    }
}
