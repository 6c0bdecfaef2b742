/*
 * Holds references to the settings widgets and no logic; the null! initializers only quiet the
 * compiler, so a field stays null until the builder assigns it, and code using the view must run
 * after that.
 */
using Engine;
using Engine.Ui;

namespace Code.Menu.MainMenu;

/// <summary>The settings screen's widgets, built by <see cref="MainScene"/>.</summary>
public sealed class SettingsPanelView
{
    public Button CloseButton = null!, SupportButton = null!, RateUsButton = null!, RenameButton = null!, SoundIconButton = null!, MusicIconButton = null!;
    public Slider SensitivitySlider = null!, SoundSlider = null!, MusicSlider = null!;
    public Toggle VibrationToggle = null!;
    public GameObject VibrationIconOn = null!, VibrationIconOff = null!, SoundIconOn = null!, SoundIconOff = null!, MusicIconOn = null!, MusicIconOff = null!;
    public UiText NicknameText = null!, WarningText = null!;
    public TextInput NameField = null!;
}
