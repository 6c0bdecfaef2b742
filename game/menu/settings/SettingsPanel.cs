/*
 * Lets the player change volumes, vibration, sensitivity and nickname, and ask for rating or
 * support. OnCreate fills the controls from the options and attaches the listeners; OnOpen clears
 * the rename form and takes a snapshot of the current values. Handlers write to the options at
 * once, while saving waits for OnClose. Actions that count for analytics set _hasChanges, and
 * OnClose then sends one event comparing the current values with the snapshot. Renaming is checked
 * locally while typing and again by the server's answer.
 */
using Code.App.Options;
using Code.App.Services.Analytics;
using Code.App.Services.Social;
using Code.App.Services;
using Code.App.Ui;
using Code.Menu.MainMenu;
using Code.Network;
using Engine;
using Engine.Injection;
using Engine.Text;
using Engine.Ui;
using Plix.Shared.BL;
using Plix.Shared.Data.DTO.Requests;
using Plix.Shared.Data.DTO.Responses;
using Plix.Shared.Helpers;
using Code.App.Texts;

namespace Code.Menu.Settings;

/// <summary>
/// Volumes with on/off icons, vibration, sensitivity, nickname, rating and support. Closing saves the options and
/// sends one "settings_change" when something worth reporting changed.
/// </summary>
public sealed class SettingsPanel : CustomPanelBase
{
    public const string OPEN_SOURCE_PARAMETER = "open_source";
    /// <summary>
    /// Smallest sensitivity difference reported as a change, so float noise does not count: 0.0005
    /// is ignored, 0.01 is reported.
    /// </summary>
    public const float SensitivityEpsilon = 0.001f;

    [Inject] private IGameOptions _gameOptions = null!;
    [Inject] private IEngineMetaPeerFactory _engineMetaPeer = null!;
    [Inject] private IPlayerStorage _playerStorage = null!;
    [Inject] private IGameStatsProvider _gameStatsProvider = null!;
    [Inject] private IRateUsService _rateUsService = null!;
    [Inject] private IAnalyticsService _analyticsService = null!;
    [Inject] private IGooglePlayRateUs _googlePlayRateUs = null!;
    [Inject] private IApplication _application = null!;
    [Inject] private MenuSettings _settings = null!;
    [Inject] private GameTexts _texts = null!;

    /// <summary>
    /// The volume that the icon button restores after muting; SwitchSlider fills it just before
    /// setting the slider to 0.
    /// </summary>
    private float _soundValueBeforeOff;
    private float _musicValueBeforeOff;
    /// <summary>
    /// Loop time of the last accepted rename, where 0 means there has been none and so no delay
    /// applies.
    /// </summary>
    private float _lastChangeNicknameTime;
    private string _openSource = "";
    /// <summary>
    /// Records that something was touched, not that a value differs: moving a slider away and back
    /// still sends the event, with a change of 0.
    /// </summary>
    private bool _hasChanges;
    /// <summary>
    /// This and the three values below are the state at opening, against which SendAnalytic
    /// measures.
    /// </summary>
    private string _oldName = "";
    private float _oldSoundVolume;
    private float _oldMusicVolume;
    private float _oldSensitivity;
    private bool _rateButtonPressed;
    private bool _supportButtonPressed;

    public SettingsPanelView View { get; set; } = null!;

    /// <summary>Rename requests sent (for tests: a blocked rename sends none).</summary>
    public int RenamesSent { get; private set; }

    private MenuSettings.WarningTexts Warnings => _settings.Warnings;

    protected override void OnCreate()
    {
        var v = View;
        v.RateUsButton.GameObject.SetActive(true);
        v.RateUsButton.OnClick.AddListener(OnRateUsButton);
        // The controls are filled without notifying, so that showing the stored values is not
        // taken for a change by the player.
        v.SoundSlider.SetValueWithoutNotify(_gameOptions.Audio.EffectsVolume.Value);
        v.MusicSlider.SetValueWithoutNotify(_gameOptions.Audio.MusicVolume.Value);
        v.VibrationToggle.SetIsOnWithoutNotify(_gameOptions.Vibration);
        // The limits are set before the value, so the value is placed within the sensitivity's own
        // range.
        v.SensitivitySlider.Min = _gameOptions.Sensitivity.MinValue;
        v.SensitivitySlider.Max = _gameOptions.Sensitivity.MaxValue;
        v.SensitivitySlider.SetValueWithoutNotify(_gameOptions.Sensitivity.Value);
        SwitchIcon(v.SoundSlider.Value, v.SoundIconOn, v.SoundIconOff);
        SwitchIcon(v.MusicSlider.Value, v.MusicIconOn, v.MusicIconOff);
        SwitchIcon(_gameOptions.Vibration ? 1 : 0, v.VibrationIconOn, v.VibrationIconOff);
        v.SoundSlider.OnValueChanged.AddListener(OnSoundChanged);
        v.MusicSlider.OnValueChanged.AddListener(OnMusicChanged);
        v.VibrationToggle.OnValueChanged.AddListener(OnVibrationChanged);
        v.SensitivitySlider.OnValueChanged.AddListener(OnSensitivityChanged);
        v.CloseButton.OnClick.AddListener(OnCloseButton);
        v.RenameButton.OnClick.AddListener(OnRenameButton);
        v.NameField.OnValueChanged.AddListener(OnNameFieldChanged);
        v.NameField.OnSubmit.AddListener(OnNameFieldSubmitted);
        v.SupportButton.OnClick.AddListener(OnSupportButton);
        v.SoundIconButton.OnClick.AddListener(SwitchSound);
        v.MusicIconButton.OnClick.AddListener(SwitchMusic);
    }

    protected override void OnDestroy()
    {
        var v = View;
        v.SoundSlider.OnValueChanged.RemoveAllListeners();
        v.MusicSlider.OnValueChanged.RemoveAllListeners();
        v.VibrationToggle.OnValueChanged.RemoveAllListeners();
        v.SensitivitySlider.OnValueChanged.RemoveAllListeners();
        v.CloseButton.OnClick.RemoveAllListeners();
        v.RenameButton.OnClick.RemoveAllListeners();
        v.SupportButton.OnClick.RemoveAllListeners();
        v.NameField.OnValueChanged.RemoveAllListeners();
        v.NameField.OnSubmit.RemoveAllListeners();
    }

    protected override void OnOpen()
    {
        // The button stays off until a typed name passes the check. The field is cleared silently,
        // as a notification would run that check on an empty name.
        View.RenameButton.Interactable = false;
        View.NameField.SetTextWithoutNotify("");
        View.WarningText.GameObject.SetActive(false);
        View.NicknameText.Text = TextFilter.Clean(_playerStorage.Get()?.NickName);
        ResetAnalytic();
    }

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        if (provider.TryGetValue<string>(OPEN_SOURCE_PARAMETER, out var source)) _openSource = source;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Options are saved on each close, even when there is nothing to report; vibration, for one,
    /// changes without setting _hasChanges.
    /// </summary>
    protected override void OnClose()
    {
        _gameOptions.Save();
        if (_hasChanges) SendAnalytic();
    }

    public void OnSoundChanged(float value)
    {
        _hasChanges = true;
        _gameOptions.Audio.EffectsVolume.SetValue(value, true);
        SwitchIcon(value, View.SoundIconOn, View.SoundIconOff);
    }

    public void OnMusicChanged(float value)
    {
        _hasChanges = true;
        _gameOptions.Audio.MusicVolume.SetValue(value, true);
        SwitchIcon(value, View.MusicIconOn, View.MusicIconOff);
    }

    public void OnSensitivityChanged(float value)
    {
        _hasChanges = true;
        _gameOptions.Sensitivity.SetValue(value, true);
    }

    /// <summary>
    /// Vibration has no entry in the settings_change event, so this handler leaves _hasChanges
    /// alone.
    /// </summary>
    public void OnVibrationChanged(bool on)
    {
        _gameOptions.Vibration = on;
        SwitchIcon(on ? 1 : 0, View.VibrationIconOn, View.VibrationIconOff);
    }

    /// <summary>
    /// Shows the off icon at exactly 0 and the on icon for other values. While the on icon is
    /// already active nothing is touched, so dragging from 0.3 to 0.4 causes no switching.
    /// </summary>
    private static void SwitchIcon(float value, GameObject on, GameObject off)
    {
        if (value == 0)
        {
            on.SetActive(false);
            off.SetActive(true);
        }
        else if (!on.ActiveSelf)
        {
            on.SetActive(true);
            off.SetActive(false);
        }
    }

    public void SwitchSound() => SwitchSlider(View.SoundSlider, ref _soundValueBeforeOff);

    public void SwitchMusic() => SwitchSlider(View.MusicSlider, ref _musicValueBeforeOff);

    /// <summary>
    /// Muting at 0.6 stores 0.6 and sets 0; the next press sets 0.6 again. Value is assigned with
    /// notification on purpose: OnSoundChanged or OnMusicChanged then updates the option and the
    /// icon.
    /// </summary>
    private void SwitchSlider(Slider slider, ref float before)
    {
        _hasChanges = true;
        if (slider.Value > 0)
        {
            before = slider.Value;
            slider.Value = 0;
        }
        else
        {
            slider.Value = before;
        }
    }

    public void OnSupportButton()
    {
        _hasChanges = true;
        _supportButtonPressed = true;
    }

    public void OnCloseButton() => PanelController.Open<MainPanel>(false, null, true).Forget(Loop.Log, nameof(SettingsPanel));

    public void OnNameFieldChanged(string text) => CheckResult(NameHelpers.GetChangeNameResult(text));

    /// <summary>
    /// Serves both typing and the server's answer. Ok enables the button and hides the warning, and
    /// the four listed failures do the opposite. Another result leaves both as they were.
    /// </summary>
    private void CheckResult(ChangeNameResult result)
    {
        var v = View;
        string? warning = result switch
        {
            ChangeNameResult.DuplicateName => Warnings.DuplicateName,
            ChangeNameResult.TooShort => Warnings.TooShort,
            ChangeNameResult.TooLong => Warnings.TooLong,
            ChangeNameResult.IllegalCharacters => Warnings.IllegalCharacters,
            _ => null,
        };
        if (result == ChangeNameResult.Ok)
        {
            v.WarningText.GameObject.SetActive(false);
            v.RenameButton.Interactable = true;
        }
        else if (warning != null)
        {
            ShowWarning(warning);
            v.RenameButton.Interactable = false;
        }
        // An empty field shows no warning, even if one was set just above; the button keeps the
        // state it was given.
        if (v.NameField.Text.Length == 0) v.WarningText.GameObject.SetActive(false);
    }

    /// <summary>
    /// The argument is a key looked up in _texts, not the text to show.
    /// </summary>
    private void ShowWarning(string text)
    {
        View.WarningText.Text = _texts[text];
        View.WarningText.GameObject.SetActive(true);
    }

    /// <summary>Enter in the field renames as the button does, when the button would.</summary>
    public void OnNameFieldSubmitted(string text)
    {
        if (View.RenameButton.Interactable) OnRenameButton();
    }

    public void OnRenameButton() => ChangeNickname(View.NameField.Text).Forget(Loop.Log, nameof(SettingsPanel));

    /// <summary>
    /// Sends the rename and updates the form if the server accepts it. A blocked attempt shows the
    /// delay warning and sends nothing.
    /// </summary>
    private async Task ChangeNickname(string nickname)
    {
        var now = Loop.Time.Time;
        // With a delay of 60 seconds and a rename accepted at 100, attempts are blocked before 160
        // and pass from 160 on. Refused renames do not start the delay.
        if (_lastChangeNicknameTime != 0 && now < _lastChangeNicknameTime + _settings.RenameDelaySeconds)
        {
            ShowWarning(Warnings.Delay);
            return;
        }
        RenamesSent++;
        var response = await _engineMetaPeer.Get().SendRequest<ChangeNameResponse>(new ChangeNameRequest(nickname));
        // A failed request leaves the typed name and the button as they are, so the player can try
        // again.
        if (!response.Success) return;
        CheckResult(response.Result);
        if (response.Result != ChangeNameResult.Ok) return;
        // The time is read again because the request may have taken a while; the delay counts from
        // the acceptance.
        _lastChangeNicknameTime = Loop.Time.Time;
        View.NicknameText.Text = TextFilter.Clean(nickname);
        // Clearing silently skips OnNameFieldChanged, so the button has to be switched off by hand
        // on the next line.
        View.NameField.SetTextWithoutNotify("");
        View.RenameButton.Interactable = false;
        _hasChanges = true;
    }

    public void OnRateUsButton() => RateUs().Forget(Loop.Log, nameof(SettingsPanel));

    /// <summary>
    /// Tries the in-game rating first and falls back to the store page. If TryOpen succeeds the
    /// method ends there, and rate_button is not marked.
    /// </summary>
    private async Task RateUs()
    {
        _gameStatsProvider.RateUsReason = "called_manually";
        if (await _googlePlayRateUs.TryOpen()) return;
        _hasChanges = true;
        _rateButtonPressed = true;
        _gameStatsProvider.RateUsResult = 1;
        _rateUsService.SendAnalytic();
        // An empty address means no page is configured; the answer has been recorded and reported
        // by then.
        if (_settings.StorePageUrl.Length > 0) _application.OpenUrl(_settings.StorePageUrl);
    }

    /// <summary>
    /// Runs at each opening, so an event covers a single visit to the panel.
    /// </summary>
    private void ResetAnalytic()
    {
        _hasChanges = false;
        _oldName = _playerStorage.Get()?.NickName ?? "";
        _oldSoundVolume = _gameOptions.Audio.EffectsVolume.Value;
        _oldMusicVolume = _gameOptions.Audio.MusicVolume.Value;
        _oldSensitivity = _gameOptions.Sensitivity.Value;
        _rateButtonPressed = false;
        _supportButtonPressed = false;
    }

    /// <summary>
    /// Volume changes are sent as whole hundredths with a sign, cut towards zero: 0.5 to 0.75 gives
    /// 25, 0.5 to 0.25 gives -25, and a change of 0.004 gives 0. The other numeric entries are
    /// flags of 1 or 0.
    /// </summary>
    private void SendAnalytic()
    {
        var sound = _gameOptions.Audio.EffectsVolume.Value;
        var music = _gameOptions.Audio.MusicVolume.Value;
        _analyticsService.ReportEvent("settings_change", new Dictionary<string, object>
        {
            ["name"] = _oldName != (_playerStorage.Get()?.NickName ?? "") ? 1 : 0,
            ["name_change_source"] = _openSource,
            ["sound"] = (int)((sound - _oldSoundVolume) * 100),
            ["sound_off"] = sound == 0 ? 1 : 0,
            ["music"] = (int)((music - _oldMusicVolume) * 100),
            ["music_off"] = music == 0 ? 1 : 0,
            ["sense"] = Math.Abs(_oldSensitivity - _gameOptions.Sensitivity.Value) > SensitivityEpsilon ? 1 : 0,
            ["rate_button"] = _rateButtonPressed ? 1 : 0,
            ["support_button"] = _supportButtonPressed ? 1 : 0,
        }, true, false);
    }
}
