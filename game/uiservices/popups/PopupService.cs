/*
 * Creates popups from named templates on a canvas of its own and decides when each may appear.
 * Initialize must succeed first, as it builds the canvas. Both public show methods then go through
 * the private Show, which either instantiates the popup and registers it in the active map or puts
 * an element in the queue. Hiding by name and the destruction of a popup meet in Hide, which
 * clears the entry, raises the event and lets TryShowFromQueue bring up the next one. The active
 * map decides whether the screen counts as free.
 */
using Engine;
using Engine.Ui;
using Zun.Core;
using Zun.Services.Localization;

namespace Zun.Services.UI.Popups;

/// <summary>
/// Popups shown one at a time: with another up, a <see cref="PopupQueueRule.Default"/> show waits in the
/// queue; hiding the last one shows the oldest waiting, or disables the canvas. All on the main thread.
/// </summary>
public sealed class PopupService : IPopupService
{
    /// <summary>
    /// Holds one popup per name. An entry goes as soon as hiding starts, so a popup still running
    /// its Hide no longer counts as active.
    /// </summary>
    private readonly Dictionary<string, UiPopup> _activePopupsByName = new(StringComparer.Ordinal);
    private readonly Queue<PopupQueueElement> _queue = new();
    private readonly EngineLoop _loop;
    private readonly ILocalization _localization;
    private readonly IUiPopupServiceConfig _config;
    private readonly ILog _log;
    /// <summary>
    /// Null until Initialize succeeds, or after it found a template without a canvas.
    /// </summary>
    private Canvas? _canvas;

    public PopupService(EngineLoop loop, ILocalization localization, IUiPopupServiceConfig config)
    {
        _loop = loop;
        _localization = localization;
        _config = config;
        _log = loop.Log;
    }

    public event Action<string>? ShowPopUpEvent;

    public event Action<string>? HidePopupEvent;

    public bool Initialized { get; private set; }

    public bool QueueIsEmpty => _queue.Count == 0;

    internal Canvas? Canvas => _canvas;

    internal ILocalization Localization => _localization;

    /// <summary>
    /// Once it has succeeded, further calls succeed without building a second canvas. After a
    /// failure Initialized stays false, so the call can be repeated.
    /// </summary>
    public Task<Result> Initialize()
    {
        if (Initialized) return Task.FromResult(Result.Success());
        if (_config.CanvasTemplate == null) return Task.FromResult(Result.Fail("Canvas template isn't set!"));
        var root = _loop.Instantiate(_config.CanvasTemplate);
        _canvas = root.GetComponentInChildren<Canvas>(includeInactive: true);
        if (_canvas == null)
        {
            // Removes the object just created, so a failed attempt leaves nothing in the scene.
            root.Destroy();
            return Task.FromResult(Result.Fail("Canvas template has no canvas!"));
        }
        // The popups' canvas outlives every scene change.
        root.DontDestroyOnLoad();
        // With no popup up the canvas stays disabled; Show enables it.
        root.SetActive(false);
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Drops only what is waiting; popups already up stay.
    /// </summary>
    public void ClearQueue() => _queue.Clear();

    public bool IsPopupInQueue(string popupName) => _queue.Any(e => e.PopupName == popupName);

    public bool IsAnyPopupActive() => _activePopupsByName.Count > 0;

    internal bool IsActive(string popupName) => _activePopupsByName.ContainsKey(popupName);

    internal UiPopup? ActivePopup(string popupName) => _activePopupsByName.GetValueOrDefault(popupName);

    /// <summary>
    /// The queue element is built up front but used only if the popup has to wait.
    /// </summary>
    public bool ShowPopup(string popupName, PopupQueueRule queueRule = PopupQueueRule.Default) =>
        Show(popupName, queueRule, new PopupQueueElement(popupName, this), static _ => { });

    /// <summary>
    /// The config travels two ways: the callback hands it over when the popup shows now, and the
    /// queue element keeps it for a later show.
    /// </summary>
    public bool ShowConfiguredPopup<TConfig>(string popupName, TConfig config, PopupQueueRule queueRule = PopupQueueRule.Default) =>
        Show(popupName, queueRule, new ConfiguredPopupQueueElement<TConfig>(popupName, this, config), popup => popup.SetConfig(config));

    /// <summary>
    /// A name that is not active still raises HidePopupEvent and still gives the queue a chance to
    /// move.
    /// </summary>
    public void HidePopup(string popupName) => Hide(popupName, invokeEvent: true, checkQueue: true);

    public void HideAll(bool invokeEvents)
    {
        // The keys are copied because Hide removes entries during the loop. The queue moves once
        // the map is empty, so the last hide can bring up a waiting popup; call ClearQueue first
        // to end with an empty screen.
        foreach (var name in _activePopupsByName.Keys.ToArray()) Hide(name, invokeEvents, checkQueue: true);
    }

    /// <summary>
    /// True means the popup was shown, was queued or was already waiting, so a caller cannot take
    /// it as proof that the popup is visible.
    /// </summary>
    private bool Show(string popupName, PopupQueueRule queueRule, PopupQueueElement waiting, Action<UiPopup> configure)
    {
        if (!Initialized || _canvas == null)
        {
            _log.Error($"[{nameof(PopupService)}] Popup '{popupName}' shown before the service was initialised");
            return false;
        }
        // A name without a template never shows: it neither waits nor touches the canvas.
        if (!_config.TryGetPopupTemplate(popupName, out var template)) return false;
        if (queueRule != PopupQueueRule.IgnoreQueue)
        {
            // Looks only at the queue, not at the active map: a popup that is up can have one more
            // of its name waiting, but not two.
            if (queueRule == PopupQueueRule.SingleInQueue && IsPopupInQueue(popupName)) return true;
            if (IsAnyPopupActive())
            {
                _queue.Enqueue(waiting);
                return true;
            }
        }
        // Matters only under IgnoreQueue, since the other rules get this far only with no popup
        // active. The dialog is closed so that the offer does not share the screen with it.
        if ((popupName == PopupNames.NotEnoughCurrencyOffer || popupName == PopupNames.AlternativeOffer) && IsActive(PopupNames.DialogPopup))
            Hide(PopupNames.DialogPopup, invokeEvent: true, checkQueue: true);

        var root = _loop.Instantiate(template, _canvas.GameObject);
        var popup = root.GetComponent<UiPopup>() ?? root.GetComponentInChildren<UiPopup>(includeInactive: true);
        if (popup == null)
        {
            _log.Error($"[{nameof(PopupService)}] Can't create popup: template is NULL!");
            root.Destroy();
            return false;
        }
        // The object takes the requested name: the active map and every hide by name agree on it.
        popup.GameObject.Name = popupName;
        popup.PopupName = popupName;
        popup.PopupService = this;
        popup.DestroyEvent += OnPopupDestroy;
        // Must come before Show, so that the popup has its config when it starts to appear.
        configure(popup);
        // Hides the older popup of this name directly instead of through Hide. Once the next line
        // registers the new one, a later destroy of the old one no longer matches in
        // OnPopupDestroy and leaves the new popup alone.
        if (_activePopupsByName.TryGetValue(popupName, out var replaced) && replaced != popup) replaced.Hide().Forget(_log);
        _activePopupsByName[popupName] = popup;
        // The task is not awaited, so ShowPopUpEvent may be raised before the popup has finished
        // showing.
        popup.Show().Forget(_log);

        _canvas.GameObject.SetActive(true);
        ShowPopUpEvent?.Invoke(popupName);
        return true;
    }

    private void Hide(string popupName, bool invokeEvent, bool checkQueue)
    {
        // The entry goes before the event is raised, so a handler that shows another popup does
        // not find this one in its way. TryShowFromQueue then sees the handler's popup as active
        // and leaves the queue waiting.
        if (_activePopupsByName.Remove(popupName, out var popup)) popup.Hide().Forget(_log);
        if (invokeEvent) HidePopupEvent?.Invoke(popupName);
        if (checkQueue) TryShowFromQueue();
    }

    private void TryShowFromQueue()
    {
        if (IsAnyPopupActive()) return;
        // An element that fails to show is dropped and the next is tried, so one bad entry cannot
        // block the rest. With A failing and B valid, B shows and the canvas stays on; the canvas
        // goes off only when the queue runs out.
        while (_queue.TryDequeue(out var next))
            if (next.Show()) return;
        _canvas?.GameObject.SetActive(false);
    }

    private void OnPopupDestroy(UiPopup popup)
    {
        popup.DestroyEvent -= OnPopupDestroy;
        // Only the popup still registered under its name hides it: a newer one of that name stays up.
        if (_activePopupsByName.TryGetValue(popup.PopupName, out var registered) && registered == popup)
            Hide(popup.PopupName, invokeEvent: true, checkQueue: true);
    }

    /// <summary>A popup waiting for the screen; it shows ignoring the queue when its turn comes.</summary>
    public class PopupQueueElement
    {
        private readonly string _popupName;
        private readonly PopupService _popupService;

        public PopupQueueElement(string popupName, PopupService popupService)
        {
            _popupName = popupName;
            _popupService = popupService;
        }

        public string PopupName => _popupName;

        protected PopupService Service => _popupService;

        /// <summary>
        /// The result tells TryShowFromQueue whether to stop or to try the next element.
        /// </summary>
        public virtual bool Show() => _popupService.ShowPopup(_popupName, PopupQueueRule.IgnoreQueue);
    }

    /// <summary>A waiting popup with its config.</summary>
    public sealed class ConfiguredPopupQueueElement<T> : PopupQueueElement
    {
        private readonly T _config;

        public ConfiguredPopupQueueElement(string popupName, PopupService popupService, T config) : base(popupName, popupService) =>
            _config = config;

        /// <summary>
        /// Goes through the configured show, as the base version would bring the popup up without
        /// its config.
        /// </summary>
        public override bool Show() => Service.ShowConfiguredPopup(PopupName, _config, PopupQueueRule.IgnoreQueue);
    }
}
