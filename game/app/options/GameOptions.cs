using Code.App.Services;
using Engine;
using IMatchInitializable = Code.App.Services.IInitializable;

namespace Code.App.Options;

/// <summary>The player's options: four volumes, the look sensitivity and the vibration switch, kept in device preferences.</summary>
public interface IGameOptions : IMatchInitializable
{
    /// <summary>Raised whenever a volume is applied.</summary>
    event Action? ChangesAppliedEvent;

    AudioOptions Audio { get; }

    FloatParameter Sensitivity { get; }

    bool Vibration { get; set; }

    void Save();

    void LoadOptions();
}

/// <summary>The shipped option defaults and ranges; the options work on copies of them.</summary>
public interface IGameOptionsConfiguration
{
    AudioOptions Audio { get; }

    FloatParameter Sensitivity { get; }
}

/// <summary>Default and range of one float option in content/options.json.</summary>
public sealed record FloatOptionSettings
{
    public float Default { get; init; }
    public float Min { get; init; }
    public float Max { get; init; } = 1f;

    public FloatParameter ToParameter() => new(Min, Max, Default);
}

/// <summary>content/options.json: defaults and ranges of the four volumes (within 0..1) and of the sensitivity.</summary>
public sealed record GameOptionsSettings
{
    public const string Path = "options.json";

    public FloatOptionSettings MasterVolume { get; init; } = new() { Default = 1f };
    public FloatOptionSettings EffectsVolume { get; init; } = new() { Default = 1f };
    public FloatOptionSettings MusicVolume { get; init; } = new() { Default = 1f };
    public FloatOptionSettings UiVolume { get; init; } = new() { Default = 1f };
    public FloatOptionSettings Sensitivity { get; init; } = new() { Default = 1f, Min = 0.1f, Max = 3f };
}

public sealed class GameOptionsConfiguration : IGameOptionsConfiguration
{
    private readonly AudioOptions _audio;
    private readonly FloatParameter _sensitivity;

    public GameOptionsConfiguration(GameOptionsSettings settings)
    {
        foreach (var volume in new[] { settings.MasterVolume, settings.EffectsVolume, settings.MusicVolume, settings.UiVolume })
            if (volume.Min < 0f || volume.Max > 1f)
                throw new InvalidDataException($"content/{GameOptionsSettings.Path}: volume range [{volume.Min}, {volume.Max}] leaves 0..1");
        try
        {
            _audio = new AudioOptions(settings.MasterVolume.ToParameter(), settings.EffectsVolume.ToParameter(),
                settings.MusicVolume.ToParameter(), settings.UiVolume.ToParameter());
            _sensitivity = settings.Sensitivity.ToParameter();
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"content/{GameOptionsSettings.Path}: {e.Message}", e);
        }
    }

    public AudioOptions Audio => _audio;

    public FloatParameter Sensitivity => _sensitivity;

    public static GameOptionsConfiguration Load(IResources resources) =>
        new(ContentFile.Load<GameOptionsSettings>(resources, GameOptionsSettings.Path));
}

public sealed class GameOptions : IGameOptions
{
    public const string VIBRATION_KEY = "vibration_settings";
    public const string SENSITIVITY_KEY = "sensitivity_settings";

    private readonly IGameOptionsConfiguration _config;
    private readonly IPreferences _preferences;
    private AudioOptions? _audio;
    private FloatParameter? _sensitivity;

    public GameOptions(IGameOptionsConfiguration config, IPreferences preferences)
    {
        _config = config;
        _preferences = preferences;
    }

    public event Action? ChangesAppliedEvent;

    public AudioOptions Audio => _audio ?? throw new InvalidOperationException("options are not initialised");

    public FloatParameter Sensitivity => _sensitivity ?? throw new InvalidOperationException("options are not initialised");

    public bool Vibration { get; set; }

    public Task<bool> Initialize()
    {
        try
        {
            _audio = _config.Audio.Clone();
            _audio.Initialize();
            _audio.ChangesAppliedEvent += OnApplied;
            _sensitivity = _config.Sensitivity.Clone();
            LoadOptions();
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            return Task.FromException<bool>(e);
        }
    }

    public void LoadOptions()
    {
        Audio.Load(_preferences);
        Vibration = _preferences.GetInt(VIBRATION_KEY, 1) == 1;
        Sensitivity.SetValue(AudioOptions.ReadFinite(_preferences, SENSITIVITY_KEY, Sensitivity.GetDefaultValue()), true);
    }

    public void Save()
    {
        Audio.Save(_preferences);
        _preferences.SetInt(VIBRATION_KEY, Vibration ? 1 : 0);
        _preferences.SetFloat(SENSITIVITY_KEY, Sensitivity.Value);
    }

    public void Flush()
    {
        if (_audio != null) _audio.ChangesAppliedEvent -= OnApplied;
    }

    private void OnApplied() => ChangesAppliedEvent?.Invoke();
}
