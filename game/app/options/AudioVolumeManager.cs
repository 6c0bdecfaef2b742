using Code.App.Services;
using Engine;
using Engine.Audio;
using Zun.Core;

namespace Code.App.Options;

public enum SoundType
{
    Master = 0,
    Effects = 1,
    Music = 2,
    UI = 3,
}

/// <summary>Decibel range one volume maps onto.</summary>
public sealed record SoundDBLimits
{
    public SoundType Type { get; init; }
    public float MinDBValue { get; init; } = -80f;
    public float MaxDBValue { get; init; }
}

/// <summary>Which mixer a group uses; the engine has one, so the entry only marks it present.</summary>
public sealed record AudioMixerContainer
{
    public SoundType Type { get; init; }
    public string Mixer { get; init; } = "";
}

/// <summary>content/audio.json: the mixer entries and the decibel limits per sound type.</summary>
public sealed record AudioManagerSettings
{
    public const string Path = "audio.json";

    public AudioMixerContainer[] Mixers { get; init; } = [];
    public SoundDBLimits[] SoundDBLimits { get; init; } = [];
}

/// <summary>The volume service's view of its settings: the master mixer and the limits of each sound type.</summary>
public interface IAudioManagerConfiguration
{
    AudioMixer? GetMasterMixer();

    SoundDBLimits GetSoundLimits(SoundType type);
}

public sealed class AudioManagerConfiguration : IAudioManagerConfiguration
{
    private readonly AudioManagerSettings _settings;
    private readonly AudioMixer _engineMixer;
    private readonly ILog _log;

    public AudioManagerConfiguration(AudioManagerSettings settings, AudioMixer engineMixer, ILog log)
    {
        foreach (var limits in settings.SoundDBLimits)
            if (!float.IsFinite(limits.MinDBValue) || !float.IsFinite(limits.MaxDBValue))
                throw new InvalidDataException($"content/{AudioManagerSettings.Path}: limits of {limits.Type} are not numbers");
        _settings = settings;
        _engineMixer = engineMixer;
        _log = log;
    }

    public static AudioManagerConfiguration Load(IResources resources, AudioMixer engineMixer, ILog log) =>
        new(ContentFile.Load<AudioManagerSettings>(resources, AudioManagerSettings.Path), engineMixer, log);

    public AudioMixer? GetMasterMixer()
    {
        if (_settings.Mixers.Any(m => m.Type == SoundType.Master)) return _engineMixer;
        _log.Error("[AudioManagerConfiguration] Master mixer not found!");
        return null;
    }

    public SoundDBLimits GetSoundLimits(SoundType type) =>
        _settings.SoundDBLimits.FirstOrDefault(l => l.Type == type) ?? new SoundDBLimits { Type = type };
}

/// <summary>Turns the four volumes into decibel levels of the mixer's exposed parameters.</summary>
public interface IAudioVolumeManager : Zun.Core.IInitializable, IStartable
{
}

public sealed class AudioVolumeManager : IAudioVolumeManager
{
    public const float FLOAT_COMPARISON_PRECISION = 0.01f;
    public const float MIN_SOUND_VOLUME = -80.0f;
    public const string MASTER_VOLUME = AudioMixer.MasterVolume;
    public const string EFFECTS_VOLUME = AudioMixer.EffectsVolume;
    public const string MUSIC_VOLUME = AudioMixer.MusicVolume;
    public const string UI_VOLUME = AudioMixer.UiVolume;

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
