namespace Code.Match.Sync;

/// <summary>The interpolated transform of a character in one reusable record per character.</summary>
public interface ICharacterTransformDataProvider
{
    /// <summary>As <see cref="TryGetInterpolatedCharacterTransformData"/>, logging a failure.</summary>
    bool TryGetTransformData(int characterIndex, out TransformDataWithQuaternion? transformData);

    bool TryGetInterpolatedCharacterTransformData(int characterIndex, out TransformDataWithQuaternion? result);
}
