namespace Code.App.Options;

/// <summary>Which mixer a group uses; the engine has one, so the entry only marks it present.</summary>
public sealed record AudioMixerContainer
{
    public SoundType Type { get; init; }
    public string Mixer { get; init; } = "";
}
