using Code.App.Services.Platform;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;

namespace Code.App.Startup;

/// <summary>The data-processing consent panel: accepting gives the advertisement SDK consent; any other close withdraws it.</summary>
public sealed class GdprPanel : CustomPanelBase
{
    public const string GDPR_ACCEPTED_PREFS_KEY = "gdpr_accepted";
    public const int Accepted = 2;
    public const int Refused = 0;

    [Inject] private IAdMediationSdk _sdk = null!;
    [Inject] private IPreferences _preferences = null!;
    private bool _accepted;

    /// <summary>Set by the scene that builds the panel.</summary>
    public Button AcceptButton { get; set; } = null!;

    protected override void OnEnable() => AcceptButton.OnClick.AddListener(OnAcceptButtonClick);

    public void OnAcceptButtonClick()
    {
        _accepted = true;
        _sdk.SetHasUserConsent(true);
        PanelController.Close<GdprPanel>().Forget(Loop.Log);
    }

    protected override void OnDisable()
    {
        AcceptButton.OnClick.RemoveAllListeners();
        if (_accepted)
        {
            _preferences.SetInt(GDPR_ACCEPTED_PREFS_KEY, Accepted);
            return;
        }
        _sdk.SetHasUserConsent(false);
        _preferences.SetInt(GDPR_ACCEPTED_PREFS_KEY, Refused);
    }
}

/// <summary>Shown when no server route exists: its button opens the store page and quits.</summary>
public sealed class GameNeedUpdatePanel : CustomPanelBase
{
    [Inject] private IApplication _application = null!;
    [Inject] private StartupSettings _settings = null!;

    /// <summary>Set by the scene that builds the panel.</summary>
    public Button Button { get; set; } = null!;

    protected override void OnCreate() => Button.OnClick.AddListener(OnButtonClicked);

    public void OnButtonClicked()
    {
        // The address comes from configuration and is checked there; checked again so nothing else reaches the system.
        var url = _settings.GameUpdateUrl;
        if (StartupSettings.IsHttpsUrl(url)) _application.OpenUrl(url);
        else Loop.Log.Error($"[{nameof(GameNeedUpdatePanel)}] refused to open '{url}': not an https address");
        _application.Quit();
    }
}
