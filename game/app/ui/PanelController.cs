/*
 * Keeps the panels of a scene by concrete class and tracks the current one plus one remembered
 * underneath. Open finds the panel, closes the others or remembers the current one, then shows and
 * initialises it. A panel built on CustomPanelBase calls SendDataToStack and OnClosed while
 * closing, so the current panel also changes from inside panel.Close.
 */
using Engine;
using Engine.Injection;

namespace Code.App.Ui;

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
        // An empty map means not filled yet, so a scene without panels asks the provider again on
        // each lookup.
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
        // Only one panel is remembered: with A open, stacking B remembers A, and stacking C then
        // replaces A with B.
        if (isInStack) _prevOpenedPanel = _currentOpenedPanel;
        else CloseAllOpened();
        // Assigned after CloseAllOpened, because each closing panel may call OnClosed, which
        // overwrites this field.
        _currentOpenedPanel = panel;
        panel.Open();
        // The panel is already visible while this is awaited; with toInitialize false it keeps the
        // bag of its last initialisation.
        if (toInitialize) await panel.Initialize(new PanelPropertiesProvider(paramsDict));
        return panel;
    }

    public Task Close<T>() where T : ICustomPanel
    {
        // Reads the map without filling it, so a call before the first lookup does nothing.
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
