/*
 * Holds the player's working options and moves them between memory and device preferences.
 * Initialize clones the configured parameters, so edits leave the shipped defaults alone, and then
 * loads the stored values over them. Audio and Sensitivity throw until that has happened, so
 * Initialize comes before loading, saving or reading them.
 */
using Engine;

namespace Code.App.Options;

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
            // Both clones must exist before LoadOptions, which reads them through the throwing
            // properties.
            _audio = _config.Audio.Clone();
            _audio.Initialize();
            _audio.ChangesAppliedEvent += OnApplied;
            _sensitivity = _config.Sensitivity.Clone();
            LoadOptions();
            return Task.FromResult(true);
        }
        catch (Exception e)
        {
            // A failure reaches the caller as a faulted task, not as a false result or a direct
            // throw.
            return Task.FromException<bool>(e);
        }
    }

    public void LoadOptions()
    {
        Audio.Load(_preferences);
        // A missing entry counts as on; a stored number other than 1 reads as off.
        Vibration = _preferences.GetInt(VIBRATION_KEY, 1) == 1;
        // Applying at once makes the loaded value the one Reset returns to.
        Sensitivity.SetValue(AudioOptions.ReadFinite(_preferences, SENSITIVITY_KEY, Sensitivity.GetDefaultValue()), true);
    }

    public void Save()
    {
        Audio.Save(_preferences);
        _preferences.SetInt(VIBRATION_KEY, Vibration ? 1 : 0);
        // Stores the edited value, whether or not it has been applied.
        _preferences.SetFloat(SENSITIVITY_KEY, Sensitivity.Value);
    }

    public void Flush()
    {
        if (_audio != null) _audio.ChangesAppliedEvent -= OnApplied;
    }

    private void OnApplied() => ChangesAppliedEvent?.Invoke();
}
