/*
 * Asks the transform provider each frame for this character's interpolated sample and splits it:
 * position and yaw go to the character itself, pitch to the camera target.
 */
using System.Numerics;
using Code.Match.Roster;
using Code.Match.Sync;
using Engine;
using Engine.Injection;

using Code.MatchView.Characters;

namespace Code.MatchView.Characters.Movement;

/// <summary>Puts a remote character at its interpolated server transform each frame.</summary>
public sealed class NetMovement : CharacterComponent
{
    [Inject] private ICharacterTransformDataProvider _positionsProvider = null!;

    private Transform _characterTransform = null!;

    /// <summary>The character's camera target, which carries the pitch; set on the template.</summary>
    public Transform? CameraTarget { get; set; }

    public override CharacterComponentType Type => CharacterComponentType.NetMovement;

    protected override bool OnInitialize()
    {
        _characterTransform = Transform;
        return true;
    }

    public override void OnUpdate()
    {
        // With no sample, or one without a position, the character keeps its last pose for this
        // frame.
        if (!_positionsProvider.TryGetInterpolatedCharacterTransformData(Character.CharacterIndex, out var sample) || sample?.Position is not { } position)
            return;
        _characterTransform.Position = new Vector3(position.X, position.Y, position.Z);
        _characterTransform.Rotation = Euler.ToRotation(0, sample.RotationYEuler, 0);
        // Pitch is set as a local rotation on top of the body's yaw, so looking up or down does
        // not tilt the body.
        if (CameraTarget != null)
            CameraTarget.LocalRotation = Euler.ToRotation(sample.RotationXEuler, 0, 0);
    }
}
