namespace Engine;

/// <summary>Uniform random numbers in a range, from the shared generator.</summary>
public static class RandomRange
{
    /// <summary>A float from min (inclusive) towards max; the bounds may come in either order.</summary>
    public static float Float(float min, float max) => min + Random.Shared.NextSingle() * (max - min);

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Int(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Random.Shared.Next(minInclusive, maxExclusive);
}
