using Engine;

namespace Code.App.Options;

/// <summary>The four sound volumes, each in [0, 1], stored under their own preference keys.</summary>
public sealed class AudioOptions
{
    public const string MASTER_PREFS_KEY = "master_volume_opt";
    public const string EFFECTS_PREFS_KEY = "effects_volume_opt";
    public const string MUSIC_PREFS_KEY = "music_volume_opt";
    public const string UI_PREFS_KEY = "ui_volume_opt";

    private readonly FloatParameter _masterVolume;
    private readonly FloatParameter _effectsVolume;
    private readonly FloatParameter _musicVolume;
    private readonly FloatParameter _uiVolume;

    public AudioOptions() : this(new FloatParameter(), new FloatParameter(), new FloatParameter(), new FloatParameter())
    {
    }

    public AudioOptions(FloatParameter master, FloatParameter effects, FloatParameter music, FloatParameter ui)
    {
        _masterVolume = master;
        _effectsVolume = effects;
        _musicVolume = music;
        _uiVolume = ui;
    }

    /// <summary>Raised whenever one of the four volumes is applied.</summary>
    public event Action? ChangesAppliedEvent;

    public FloatParameter MasterVolume => _masterVolume;
    public FloatParameter EffectsVolume => _effectsVolume;
    public FloatParameter MusicVolume => _musicVolume;
    public FloatParameter UiVolume => _uiVolume;

    private IEnumerable<(FloatParameter Volume, string Key)> Volumes()
    {
        yield return (_masterVolume, MASTER_PREFS_KEY);
        yield return (_effectsVolume, EFFECTS_PREFS_KEY);
        yield return (_musicVolume, MUSIC_PREFS_KEY);
        yield return (_uiVolume, UI_PREFS_KEY);
    }

    public void Initialize()
    {
        foreach (var (volume, _) in Volumes()) volume.AppliedEvent += OnApplied;
    }

    /// <summary>Applies each volume and stores the applied value.</summary>
    public void Save(IPreferences preferences)
    {
        foreach (var (volume, key) in Volumes()) preferences.SetFloat(key, volume.Apply());
    }

    /// <summary>Reads each volume (its default when absent or not a finite number) and applies it.</summary>
    public void Load(IPreferences preferences)
    {
        foreach (var (volume, key) in Volumes()) volume.SetValue(ReadFinite(preferences, key, volume.GetDefaultValue()), true);
    }

    public void Reset()
    {
        foreach (var (volume, _) in Volumes()) volume.Reset();
    }

    public void ToDefault(bool apply)
    {
        foreach (var (volume, _) in Volumes()) volume.SetDefault(apply);
    }

    public AudioOptions Clone() => new(_masterVolume.Clone(), _effectsVolume.Clone(), _musicVolume.Clone(), _uiVolume.Clone());

    /// <summary>The preferences file is user-editable: NaN or infinity reads as the default.</summary>
    internal static float ReadFinite(IPreferences preferences, string key, float defaultValue)
    {
        var value = preferences.GetFloat(key, defaultValue);
        return float.IsFinite(value) ? value : defaultValue;
    }

    private void OnApplied(float _) => ChangesAppliedEvent?.Invoke();
}
