/*
 * Turns the shared input into motion of the character controller. Each frame JumpAndGravity
 * updates the vertical velocity, GroundedCheck probes the ground, and Move applies horizontal and
 * vertical motion in a single controller move. The probe runs after the jump step and before the
 * move, so a jump is decided on the ground state found in the previous frame. Looking is separate:
 * LateUpdate turns the body for yaw and the camera target for pitch.
 */
using System.Numerics;
using Code.Match.RoomFlow;
using Code.Match.Roster;
using Engine;
using Engine.Injection;
using Engine.Physics;

using Code.MatchView.Characters;

namespace Code.MatchView.Characters.Movement;

/// <summary>
/// The own character's movement on its character controller from the shared input: eased walk and sprint,
/// jump and gravity in the frame pass; the look-around after all updates while enabled.
/// </summary>
public sealed class PlayerInputMovement : CharacterComponent
{
    /// <summary>
    /// Compared with the squared length of the look input, so 0.01 ignores input shorter than 0.1.
    /// </summary>
    public const float LookThreshold = 0.01f;
    private const float GroundedVerticalVelocity = -2f;
    private const float SpeedOffset = 0.1f;
    private const float TerminalVelocity = 53f;

    [Inject] private IInputProvider _inputProvider = null!;

    private float _cameraTargetPitch;
    private float _speed;
    private float _rotationVelocity;
    private float _verticalVelocity;
    private float _jumpTimeoutDelta;
    private float _fallTimeoutDelta;
    private CharacterController? _controller;

    public float MoveSpeed { get; set; } = 4f;
    public float SprintSpeed { get; set; } = 6f;
    public float RotationSpeed { get; set; } = 1f;
    public float SpeedChangeRate { get; set; } = 10f;
    public float JumpHeight { get; set; } = 1.2f;
    public float Gravity { get; set; } = -15f;
    public float JumpTimeout { get; set; } = 0.1f;
    public float FallTimeout { get; set; } = 0.15f;
    public bool Grounded { get; private set; } = true;
    public float GroundedOffset { get; set; } = -0.14f;
    public float GroundedRadius { get; set; } = 0.5f;
    public LayerMask GroundLayers { get; set; } = LayerMask.Everything;
    public Transform? CameraTargetObject { get; set; }
    public float TopClamp { get; set; } = 90f;
    public float BottomClamp { get; set; } = -90f;

    /// <summary>While set the input moves nothing (a knock-back sets it for a moment).</summary>
    public bool DeactivateInput { get; set; }

    public override CharacterComponentType Type => CharacterComponentType.PlayerInputMovement;

    public float CurrentSpeed => _speed;

    public float VerticalVelocity => _verticalVelocity;

    public float CameraTargetPitch => _cameraTargetPitch;

    public bool Jump => _inputProvider.Jump;

    protected override bool OnInitialize()
    {
        _controller = GetComponent<CharacterController>();
        return true;
    }

    protected override void OnActivate()
    {
        // A jump is possible only after this has run down on the ground, so one pressed right
        // after activation waits out JumpTimeout.
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
        if (_controller != null)
            _controller.Enabled = true;
    }

    protected override void OnDeactivate()
    {
        if (CameraTargetObject != null)
            CameraTargetObject.LocalRotation = Quaternion.Identity;
        // Cleared together with the camera target's rotation; otherwise the next look input would
        // snap the view back to the old pitch.
        _cameraTargetPitch = 0;
        if (_controller != null)
        {
            _controller.Move(Vector3.Zero);
            _controller.Enabled = false;
        }

        // Dropped so that a later activation does not resume an old fall or jump.
        _verticalVelocity = 0;
        _speed = 0;
    }

    public override void OnUpdate()
    {
        var dt = Loop.Time.DeltaTime;
        JumpAndGravity(dt);
        GroundedCheck();
        Move(dt);
    }

    private void JumpAndGravity(float dt)
    {
        if (Grounded)
        {
            _fallTimeoutDelta = FallTimeout;
            // Only downward speed is reset, so a fresh jump survives the frames in which the probe
            // still touches the ground. The small downward value keeps the body pressed to the
            // floor instead of building up speed while standing.
            if (_verticalVelocity < 0)
                _verticalVelocity = GroundedVerticalVelocity;
            // Launch speed that just reaches JumpHeight, from v² = 2gh: 1.2 * -2 * -15 = 36, so v
            // = 6. Gravity must be negative here, or the root of a negative number gives NaN.
            if (_inputProvider.Jump && _jumpTimeoutDelta <= 0)
                _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
            if (_jumpTimeoutDelta >= 0)
                _jumpTimeoutDelta -= dt;
        }
        else
        {
            // Refilled throughout the air time, so the wait before the next jump is counted from
            // landing.
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0)
                _fallTimeoutDelta -= dt;
            // A press made in the air is dropped.
            _inputProvider.Jump = false;
        }

        if (_verticalVelocity < TerminalVelocity)
            _verticalVelocity += Gravity * dt;
    }

    private void GroundedCheck()
    {
        var p = Transform.Position;
        // Subtracting the negative offset puts the sphere's centre 0.14 above the position by
        // default.
        Grounded = PhysicsWorld.Of(Loop).CheckSphere(new Vector3(p.X, p.Y - GroundedOffset, p.Z), GroundedRadius, GroundLayers);
    }

    private void Move(float dt)
    {
        var input = _inputProvider.MovementAxes;
        var noInput = input.LengthSquared() < 1e-10f;
        var targetSpeed = DeactivateInput || noInput ? 0f : _inputProvider.Sprint ? SprintSpeed : MoveSpeed;

        var velocity = _controller?.Velocity ?? Vector3.Zero;
        // The controller's real horizontal velocity is the starting point, so a body held back by
        // an obstacle eases up again from its actual speed. With input deactivated both speeds are
        // 0, which stops walking at once while vertical motion goes on.
        var currentSpeed = DeactivateInput ? 0f : new Vector2(velocity.X, velocity.Z).Length();
        var magnitude = input.Length();

        // Outside a band of 0.1 around the target the speed is eased, inside it snaps. From rest
        // towards 4 with full input and dt 0.02, t is 0.02 * 10 = 0.2 and the speed becomes 0.8.
        // Clamping t keeps a long frame from overshooting.
        if (currentSpeed < targetSpeed - SpeedOffset || currentSpeed > targetSpeed + SpeedOffset)
        {
            var t = Math.Clamp(dt * SpeedChangeRate, 0f, 1f);
            var speed = currentSpeed + (targetSpeed * magnitude - currentSpeed) * t;
            _speed = MathF.Round(speed * 1000f, MidpointRounding.ToEven) / 1000f;
        }
        else
        {
            _speed = targetSpeed;
        }

        var direction = Vector3.Zero;
        // Normalizing a zero vector would give NaN, so no input leaves the direction at zero.
        if (!noInput)
            direction = Vector3.Normalize(Transform.Right * input.X + Transform.Forward * input.Y);

        _controller?.Move(direction * (_speed * dt) + new Vector3(0, _verticalVelocity * dt, 0));
    }

    protected override void LateUpdate()
    {
        var look = _inputProvider.LookAxes;
        if (look.LengthSquared() < LookThreshold)
            return;
        var dt = Loop.Time.DeltaTime;
        _cameraTargetPitch += look.Y * RotationSpeed * dt;
        _rotationVelocity = look.X * RotationSpeed * dt;
        _cameraTargetPitch = ClampAngle(_cameraTargetPitch, BottomClamp, TopClamp);
        if (CameraTargetObject != null)
            CameraTargetObject.LocalRotation = Euler.ToRotation(_cameraTargetPitch, 0, 0);
        Transform.Rotate(Vector3.UnitY, _rotationVelocity);
    }

    private static float ClampAngle(float angle, float min, float max)
    {
        // Takes off at most one full turn before clamping: 370 becomes 10, while 95 is simply cut
        // to a limit of 90.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
