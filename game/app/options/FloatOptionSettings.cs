namespace Code.App.Options;

/// <summary>Default and range of one float option in content/options.json.</summary>
public sealed record FloatOptionSettings
{
    public float Default { get; init; }
    public float Min { get; init; }
    public float Max { get; init; } = 1f;

    public FloatParameter ToParameter() => new(Min, Max, Default);
}
