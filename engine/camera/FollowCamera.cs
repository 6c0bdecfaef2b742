using System.Numerics;

namespace Engine.Camera;

/// <summary>
/// Keeps its object behind and above a target, along the target's (pitched) forward, looking at it;
/// position changes are damped. Runs after the frame's updates.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? Target { get; private set; }
    /// <summary>How far behind the target, along its forward.</summary>
    public float Distance { get; set; } = 4;
    /// <summary>How far above the target.</summary>
    public float Height { get; set; } = 1.5f;
    /// <summary>How fast the camera closes on its place, per second; 0 or less snaps every frame.</summary>
    public float Damping { get; set; } = 12;

    /// <summary>Starts following <paramref name="target"/> from its place at once; null stops following.</summary>
    public void Follow(Transform? target)
    {
        Target = target;
        if (target != null) Snap();
    }

    /// <summary>Where the camera wants to be for the target's pose now.</summary>
    public Vector3 DesiredPosition(Transform target) =>
        target.Position - target.Forward * Distance + Vector3.UnitY * Height;

    /// <summary>Puts the camera on its place without damping.</summary>
    public void Snap()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        Transform.Position = DesiredPosition(Target);
        Transform.LookAt(Target.Position, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        if (Target.GameObject.IsDestroyed)
        {
            Target = null;
            return;
        }
        var desired = DesiredPosition(Target);
        var dt = Loop.Time.DeltaTime;
        Transform.Position = Damping > 0 ? Vector3.Lerp(Transform.Position, desired, 1 - MathF.Exp(-Damping * dt)) : desired;
        Transform.LookAt(Target.Position, Vector3.UnitY);
    }
}
