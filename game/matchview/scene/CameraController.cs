/*
 * Copies the attached target's position to the camera object each late update, and its roll when
 * enabled.
 */
using Engine;

namespace Code.MatchView.Scene;

public sealed class CameraController : Component, ICameraController
{
    private Transform? _target;
    private bool _hasTarget;
    private Transform _transform = null!;

    /// <summary>Also take the target's roll; set on the template.</summary>
    public bool EnableRotation { get; set; }

    protected override void OnCreate() => _transform = Transform;

    public void AttachTo(Transform? target)
    {
        _target = target;
        _hasTarget = target != null;
    }

    protected override void LateUpdate()
    {
        // With no target, or one whose object was destroyed, the camera stays where it last was.
        if (!_hasTarget || _target == null || _target.GameObject.IsDestroyed)
            return;
        _transform.Position = _target.Position;
        if (EnableRotation)
        {
            var own = _transform.EulerAngles;
            // Pitch and yaw remain the camera's own; only Z comes from the target.
            _transform.EulerAngles = new System.Numerics.Vector3(own.X, own.Y, _target.EulerAngles.Z);
        }
    }
}
