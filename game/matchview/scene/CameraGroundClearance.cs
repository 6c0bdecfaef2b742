using System.Numerics;
using Code.MatchView.Characters;
using Engine;
using Engine.Camera;
using Engine.Physics;

namespace Code.MatchView.Scene;

/// <summary>
/// Keeps the follow camera above the ground: looking up swings it down behind the character, and under the floor it
/// would see the floor's underside instead of the character and its label. Sits after the follow camera.
/// </summary>
public sealed class CameraGroundClearance : Component
{
    /// <summary>How far in front of the ground the camera stops, units.</summary>
    public float Clearance { get; set; } = 0.3f;

    public LayerMask Ground { get; set; } = MatchLayers.Ground;

    /// <summary>The camera kept clear; the one on this object when unset.</summary>
    public FollowCamera? Follow { get; set; }

    protected override void LateUpdate()
    {
        var follow = Follow ??= GameObject.GetComponent<FollowCamera>();
        if (follow?.Target is not { } target || target.GameObject.IsDestroyed) return;
        var from = target.Position;
        var away = Transform.Position - from;
        var length = away.Length();
        if (length < 1e-4f) return;
        var direction = away / length;
        if (!PhysicsWorld.Of(Loop).Raycast(from, direction, out var hit, length + Clearance, Ground)) return;
        Transform.Position = from + (direction * MathF.Max(0, hit.Distance - Clearance));
        Transform.LookAt(from, Vector3.UnitY);
    }
}
