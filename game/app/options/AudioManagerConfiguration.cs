/*
 * Answers audio setup questions from the settings in the content file: which mixer is the master
 * and which decibel limits a sound type has. Load reads the file and the constructor checks the
 * limits, so a bad value fails at creation and not at a later lookup.
 */
using Code.App.Services;
using Engine;
using Engine.Audio;

namespace Code.App.Options;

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
        // The entry only has to exist; its mixer name is not read.
        if (_settings.Mixers.Any(m => m.Type == SoundType.Master)) return _engineMixer;
        _log.Error("[AudioManagerConfiguration] Master mixer not found!");
        return null;
    }

    /// <summary>
    /// The first entry of a type wins, and an unlisted type gets a new object with that record's
    /// own default limits.
    /// </summary>
    public SoundDBLimits GetSoundLimits(SoundType type) =>
        _settings.SoundDBLimits.FirstOrDefault(l => l.Type == type) ?? new SoundDBLimits { Type = type };
}
