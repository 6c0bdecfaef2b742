namespace Code.App.Options;

/// <summary>content/audio.json: the mixer entries and the decibel limits per sound type.</summary>
public sealed record AudioManagerSettings
{
    public const string Path = "audio.json";

    public AudioMixerContainer[] Mixers { get; init; } = [];
    public SoundDBLimits[] SoundDBLimits { get; init; } = [];
}
