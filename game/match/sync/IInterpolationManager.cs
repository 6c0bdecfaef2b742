using System.Numerics;

namespace Code.Match.Sync;

/// <summary>Timed transform samples per character, read at the render time.</summary>
public interface IInterpolationManager
{
    void ClearCharacterTransforms(int characterIndex);

    void WriteCharacterTransform(int characterIndex, float positionX, float positionY, float positionZ,
        int rotationXEuler, int rotationYEuler, float currentServerTime);

    /// <summary>The transform between the two samples around the render time; false (zeros) outside them.</summary>
    bool TryGetInterpolatedTransform(int characterIndex, out Vector3 position, out float rotationX, out float rotationY);
}
