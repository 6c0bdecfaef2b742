using Engine;

namespace Zun.Services.UI.Popups;

/// <summary>
/// Base of every popup: a component on the root of an object made from a popup template. It shows, hides
/// and destroys its object; the service hears of the destruction through <see cref="DestroyEvent"/>.
/// </summary>
public class UiPopup : Component
{
    private string _popupName = "";
    private bool _hidingInProcess;
    private bool _itSelfHiding;
    private IPopupService? _popupService;

    public event Action<UiPopup>? DestroyEvent;

    /// <summary>The name under which the popup hides itself; the service sets it to the name it was shown by.</summary>
    public string PopupName
    {
        get => _popupName;
        set => _popupName = value ?? "";
    }

    public bool HidingInProcess => _hidingInProcess;

    protected ILog Log => Loop.Log;

    internal IPopupService? PopupService
    {
        get => _popupService;
        set => _popupService = value;
    }

    protected sealed override void OnCreate() => OnCreated();

    protected sealed override void OnDestroy()
    {
        BeforeDestroy();
        DestroyEvent?.Invoke(this);
    }

    protected virtual void OnCreated() { }

    protected virtual Task OnShow() => Task.CompletedTask;

    protected virtual Task OnHide() => Task.CompletedTask;

    protected virtual void BeforeDestroy() { }

    public async Task Show()
    {
        _hidingInProcess = false;
        await OnShow();
    }

    public async Task Hide()
    {
        // A second hide while one runs is dropped, unless the popup started the hide itself.
        if (_hidingInProcess && !_itSelfHiding) return;
        _hidingInProcess = true;
        await OnHide();
        if (!GameObject.IsDestroyed) GameObject.Destroy();
    }

    public virtual void HideItSelf()
    {
        if (_hidingInProcess) return;
        _hidingInProcess = true;
        _itSelfHiding = true;
        if (_popupService != null) _popupService.HidePopup(_popupName);
        else Hide().Forget();
    }

    /// <summary>The base popup takes no config: a present one is refused with a log line.</summary>
    public virtual void SetConfig<T>(T config)
    {
        if (config is null) return;
        Log.Error("Can't configure unconfigurable popup " + GetType().Name + ", config: " + typeof(T).Name);
    }
}
