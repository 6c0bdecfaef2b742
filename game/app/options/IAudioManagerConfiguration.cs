using Engine.Audio;

namespace Code.App.Options;

/// <summary>The volume service's view of its settings: the master mixer and the limits of each sound type.</summary>
public interface IAudioManagerConfiguration
{
    AudioMixer? GetMasterMixer();

    SoundDBLimits GetSoundLimits(SoundType type);
}
