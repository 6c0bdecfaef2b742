using Engine;

namespace Code.MatchView.Scene;

/// <summary>A camera rig that follows a target's position after all updates.</summary>
public interface ICameraController
{
    /// <summary>Follows the target; null stops the following.</summary>
    void AttachTo(Transform? target);
}
