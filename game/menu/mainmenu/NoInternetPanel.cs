using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>
/// Shown after three failed tries: Retry runs the connect loop again (ignored while a run is going), and from
/// the fourth opening on an exit button quits.
/// </summary>
public sealed class NoInternetPanel : CustomPanelBase
{
    [Inject] private IApplication _application = null!;
    [Inject] private MenuSettings _settings = null!;

    private int _exitButtonActivateOnAttempt = 3;
    private int _attempts = -1;

    public Button ExitButton { get; set; } = null!;

    public Button RetryButton { get; set; } = null!;

    public MainSceneController SceneController { get; set; } = null!;

    /// <summary>Raised when a retry starts; the retry button is off until the next opening.</summary>
    public readonly UiEvent onConnectingStart = new();

    /// <summary>Raised at each opening.</summary>
    public readonly UiEvent onConnectingStop = new();

    public bool ExitButtonShown => ExitButton.GameObject.ActiveSelf;

    protected override void OnCreate()
    {
        _exitButtonActivateOnAttempt = _settings.ExitButtonActivateOnAttempt;
        RetryButton.OnClick.AddListener(TryReconnect);
        ExitButton.OnClick.AddListener(OnExitButton);
        ExitButton.GameObject.SetActive(false);
        onConnectingStart.AddListener(() => RetryButton.Interactable = false);
        onConnectingStop.AddListener(() => RetryButton.Interactable = true);
    }

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        if (_attempts < 0) _attempts = _exitButtonActivateOnAttempt;
        if (_attempts == 0) ActivateExitButton();
        _attempts--;
        onConnectingStop.Invoke();
        return Task.CompletedTask;
    }

    public void TryReconnect()
    {
        if (!RetryButton.Interactable) return;
        onConnectingStart.Invoke();
        SceneController.TryConnect().Forget(Loop.Log, nameof(NoInternetPanel));
    }

    public void OnExitButton() => _application.Quit();

    public void ActivateExitButton() => ExitButton.GameObject.SetActive(true);
}
