/*
 * Turns the four option volumes into decibel levels on the mixer. Initialize takes the mixer and
 * the limits from the configuration and subscribes to the volume parameters; Start then pushes
 * their current values once. From there a change to a volume runs through SetVolume, which scales
 * it with ToDecibels and writes it under the name from GetMixerGroupName. Initialize must succeed
 * before Start, and the options must be initialised before both, because their Audio property
 * throws until then.
 */
using Engine;
using Engine.Audio;
using Zun.Core;

namespace Code.App.Options;

public sealed class AudioVolumeManager : IAudioVolumeManager
{
    /// <summary>
    /// Measured in decibels, not in the 0..1 volume: a level closer than this to the lower limit
    /// counts as the bottom of the range.
    /// </summary>
    public const float FLOAT_COMPARISON_PRECISION = 0.01f;
    public const float MIN_SOUND_VOLUME = -80.0f;
    public const string MASTER_VOLUME = AudioMixer.MasterVolume;
    public const string EFFECTS_VOLUME = AudioMixer.EffectsVolume;
    public const string MUSIC_VOLUME = AudioMixer.MusicVolume;
    public const string UI_VOLUME = AudioMixer.UiVolume;

    /// <summary>
    /// Drives both the loading of limits and the first push of volumes. A type left out here would
    /// have no entry in _soundDBLimits, and SetVolume would throw on its lookup.
    /// </summary>
    private static readonly SoundType[] Order = [SoundType.Master, SoundType.Music, SoundType.Effects, SoundType.UI];

    private readonly Dictionary<SoundType, SoundDBLimits> _soundDBLimits = [];
    private readonly IAudioManagerConfiguration? _config;
    private readonly IGameOptions _gameOptions;
    private readonly ILog _log;
    private AudioMixer? _masterMixer;
    private AudioOptions? _audioOptions;

    public AudioVolumeManager(IAudioManagerConfiguration? config, IGameOptions gameOptions, ILog log)
    {
        _config = config;
        _gameOptions = gameOptions;
        _log = log;
    }

    public bool Initialized { get; private set; }

    public bool Started { get; private set; }

    public Task<Result> Initialize()
    {
        if (_config == null) return Task.FromResult(Fail("No config!"));
        _masterMixer = _config.GetMasterMixer();
        if (_masterMixer == null) return Task.FromResult(Fail("Master mixer not found in config!"));
        foreach (var type in Order) _soundDBLimits[type] = _config.GetSoundLimits(type);

        _audioOptions = _gameOptions.Audio;
        // ChangedEvent fires on every SetValue, applied or not, so an edit is heard at once and a
        // Reset brings the old level back.
        _audioOptions.MasterVolume.ChangedEvent += v => SetVolume(SoundType.Master, v);
        _audioOptions.MusicVolume.ChangedEvent += v => SetVolume(SoundType.Music, v);
        _audioOptions.EffectsVolume.ChangedEvent += v => SetVolume(SoundType.Effects, v);
        _audioOptions.UiVolume.ChangedEvent += v => SetVolume(SoundType.UI, v);
        Initialized = true;
        return Task.FromResult(Result.Success());
    }

    public Task<Result> Start()
    {
        if (!Initialized || _audioOptions == null)
            return Task.FromResult(Fail("Start before a successful initialisation!"));
        // The subscriptions only report later changes, so the values already loaded have to be
        // pushed here.
        foreach (var type in Order) SetVolume(type, VolumeOf(_audioOptions, type).Value);
        Started = true;
        return Task.FromResult(Result.Success());
    }

    public Task<Result> Stop()
    {
        Started = false;
        return Task.FromResult(Result.Success());
    }

    /// <summary>The decibel level a volume gives within its limits; the bottom of the range is always silence.</summary>
    public static float ToDecibels(SoundDBLimits limits, float value)
    {
        // With limits -40..0, a value of 0.5 gives -40 + 40 * 0.5 = -20. A value of 0 gives -40,
        // which equals the lower limit and is therefore replaced by -80.
        var db = limits.MinDBValue + (limits.MaxDBValue - limits.MinDBValue) * Math.Clamp(value, 0f, 1f);
        return MathF.Abs(db - limits.MinDBValue) < FLOAT_COMPARISON_PRECISION ? MIN_SOUND_VOLUME : db;
    }

    public static string GetMixerGroupName(SoundType type) => type switch
    {
        SoundType.Effects => EFFECTS_VOLUME,
        SoundType.Music => MUSIC_VOLUME,
        SoundType.UI => UI_VOLUME,
        _ => MASTER_VOLUME,
    };

    private void SetVolume(SoundType type, float value)
    {
        // NaN passes through Math.Clamp unchanged, so non-finite values are dropped here and the
        // mixer keeps its previous level.
        if (!Initialized || _masterMixer == null || !float.IsFinite(value)) return;
        _masterMixer.SetFloat(GetMixerGroupName(type), ToDecibels(_soundDBLimits[type], value));
    }

    private static FloatParameter VolumeOf(AudioOptions options, SoundType type) => type switch
    {
        SoundType.Effects => options.EffectsVolume,
        SoundType.Music => options.MusicVolume,
        SoundType.UI => options.UiVolume,
        _ => options.MasterVolume,
    };

    private Result Fail(string message)
    {
        _log.Error("[AudioVolumeManager] " + message);
        return Result.Fail(message);
    }
}
