namespace Code.App.Options;

/// <summary>Decibel range one volume maps onto.</summary>
public sealed record SoundDBLimits
{
    public SoundType Type { get; init; }
    public float MinDBValue { get; init; } = -80f;
    public float MaxDBValue { get; init; }
}
