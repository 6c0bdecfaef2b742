using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Talvex.Client;
using Code.App.Texts;

namespace Code.Menu.MainMenu;

/// <summary>
/// Shown after three failed tries: says whether the servers gave no answer or one that could not be used; Retry
/// runs the connect loop again (ignored while a run is going), and from the fourth opening on an exit button quits.
/// </summary>
public sealed class NoInternetPanel : CustomPanelBase
{
    /// <summary>The texts of content/Loc.csv for each way the last request failed.</summary>
    public const string NoAnswerKey = "no_connection_no_answer";
    public const string UnusableAnswerKey = "no_connection_bad_answer";
    public const string FailedKey = "no_connection_failed";

    [Inject] private IApplication _application = null!;
    [Inject] private MenuSettings _settings = null!;
    [Inject(Optional = true)] private IRequestFailures? _failures = null;
    [Inject] private GameTexts _texts = null!;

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

    /// <summary>The card's message; the one text named "Message" under the panel when not set.</summary>
    public UiText? Message { get; set; }

    protected override void OnCreate()
    {
        _exitButtonActivateOnAttempt = _settings.ExitButtonActivateOnAttempt;
        RetryButton.OnClick.AddListener(TryReconnect);
        ExitButton.OnClick.AddListener(OnExitButton);
        ExitButton.GameObject.SetActive(false);
        onConnectingStart.AddListener(() => RetryButton.Interactable = false);
        onConnectingStop.AddListener(() => RetryButton.Interactable = true);
        Message ??= GameObject.GetComponentsInChildren<UiText>(true).Find(t => t.GameObject.Name == "Message");
    }

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        if (_attempts < 0) _attempts = _exitButtonActivateOnAttempt;
        if (_attempts == 0) ActivateExitButton();
        _attempts--;
        ShowWhatFailed();
        onConnectingStop.Invoke();
        return Task.CompletedTask;
    }

    /// <summary>The message for the way the last router or backend request failed, in the table's English.</summary>
    private void ShowWhatFailed()
    {
        if (Message == null) return;
        var key = (_failures?.LastFailure ?? RequestFailureKind.None) switch
        {
            RequestFailureKind.NoAnswer => NoAnswerKey,
            RequestFailureKind.UnusableAnswer => UnusableAnswerKey,
            _ => FailedKey,
        };
        if (_texts.TryGet(key, out var text)) Message.Text = text;
        else Loop.Log.Error($"[{nameof(NoInternetPanel)}] No text '{key}' in {GameTexts.Path}.csv");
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
