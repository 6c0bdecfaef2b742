using Engine;
using Engine.Injection;
using Engine.Ui;
using Talvex.Contract.Common.Logging;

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

/// <summary>The panels of a scene: the first panel component of each direct child of its object.</summary>
public interface IPanelsProvider
{
    List<ICustomPanel> Get();
}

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

public sealed class PanelsProvider : Component, IPanelsProvider
{
    public List<ICustomPanel> Get()
    {
        var panels = new List<ICustomPanel>();
        foreach (var child in GameObject.Children)
            if (child.GetComponent<ICustomPanel>() is { } panel) panels.Add(panel);
        return panels;
    }
}

public sealed class PanelController : Component, IPanelController
{
    [Inject] private IPanelsProvider _panelsProvider = null!;
    private readonly Dictionary<Type, ICustomPanel> _panels = [];
    private ICustomPanel? _currentOpenedPanel;
    private ICustomPanel? _prevOpenedPanel;

    /// <summary>Found once, at the first lookup; panels added to the hierarchy later are not seen.</summary>
    public void FillPanels()
    {
        foreach (var panel in _panelsProvider.Get())
            if (!_panels.TryAdd(panel.GetType(), panel))
                Loop.Log.Error($"[{nameof(PanelController)}] Second panel of class '{panel.GetType().Name}' ignored: {panel.Name}");
    }

    public ICustomPanel? Get<T>() where T : ICustomPanel
    {
        if (_panels.Count == 0) FillPanels();
        if (_panels.TryGetValue(typeof(T), out var panel)) return panel;
        // A screen one floor owns and another opens is asked for by its contract: the one panel that fulfils it.
        if (!typeof(T).IsInterface) return null;
        foreach (var candidate in _panels.Values)
            if (candidate is T) return candidate;
        return null;
    }

    public async Task<ICustomPanel?> Open<T>(bool isInStack = false, Dictionary<string, object>? paramsDict = null, bool toInitialize = true)
        where T : ICustomPanel
    {
        var panel = Get<T>();
        if (panel == null)
        {
            Loop.Log.Error("Panel '" + typeof(T).Name + "' not found!");
            return null;
        }
        if (isInStack) _prevOpenedPanel = _currentOpenedPanel;
        else CloseAllOpened();
        _currentOpenedPanel = panel;
        panel.Open();
        if (toInitialize) await panel.Initialize(new PanelPropertiesProvider(paramsDict));
        return panel;
    }

    public Task Close<T>() where T : ICustomPanel
    {
        if (_panels.TryGetValue(typeof(T), out var panel))
        {
            if (ReferenceEquals(panel, _currentOpenedPanel)) _currentOpenedPanel = null;
            panel.Close(null);
        }
        return Task.CompletedTask;
    }

    public bool IsOnTop<T>() where T : ICustomPanel => _currentOpenedPanel != null && _currentOpenedPanel.GetType() == typeof(T);

    public void CloseAllOpened()
    {
        foreach (var panel in _panels.Values)
            if (panel.IsOpened) panel.Close(null);
    }

    public void SendDataToStack(IPanelPropertiesProvider? provider)
    {
        if (provider != null && _prevOpenedPanel != null) _prevOpenedPanel.ReceiveDataFromStack(provider);
    }

    public void OnClosed() => _currentOpenedPanel = _prevOpenedPanel;

    public string GetCurrentPanelName() => string.IsNullOrEmpty(_currentOpenedPanel?.Name) ? "unknown" : _currentOpenedPanel.Name;
}

/// <summary>The scene bindings every scene with panels needs: provider and controller found in its hierarchy.</summary>
public static class PanelBindings
{
    public static void Install(Bindings bindings)
    {
        bindings.FromHierarchy<IPanelsProvider>();
        bindings.FromHierarchy<IPanelController>();
    }
}

/// <summary>The one screen canvas of a scene (reference 1920x1080) with its panel root: add each panel as a direct child of the root.</summary>
public static class PanelScreen
{
    /// <summary>Makes the canvas and, stretched over it, the root holding the provider and the controller; returns the root.</summary>
    public static GameObject Create(EngineLoop loop, string name = "UI", int sortOrder = 0)
    {
        var canvas = UiFactory.Canvas(loop, name, sortOrder);
        var root = UiFactory.Group(canvas.GameObject, "Panels");
        root.Stretch();
        root.GameObject.AddComponent<PanelsProvider>();
        root.GameObject.AddComponent<PanelController>();
        return root.GameObject;
    }
}
