namespace Code.App.Options;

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
