/*
 * Turns the way the panel closes into a consent decision, sent to the advertisement SDK and stored
 * in preferences. The accept handler sets a flag, grants consent and asks for the panel to close;
 * OnDisable then reads the flag and stores the matching number.
 */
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
        // Set before the close is requested, because OnDisable reads it; with the flag still
        // false, the consent just granted would be withdrawn.
        _accepted = true;
        _sdk.SetHasUserConsent(true);
        PanelController.Close<GdprPanel>().Forget(Loop.Log);
    }

    protected override void OnDisable()
    {
        // Pairs with the listener added in OnEnable, so showing the panel again does not make one
        // click run the handler twice.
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
