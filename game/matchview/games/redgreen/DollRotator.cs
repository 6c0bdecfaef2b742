using System.Numerics;
using Engine;

namespace Code.MatchView.Games;

/// <summary>The red-green game's doll, turning between its two poses over a fixed time.</summary>
public sealed class DollRotator : Component
{
    public enum RotationDirection
    {
        Forward = 0,
        Back = 1,
    }

    private bool _isRotating;
    private float _startRotationTime;

    /// <summary>Seconds a turn takes.</summary>
    public float RotationTime { get; set; } = 1f;

    public Vector3 ForwardRotation { get; set; }

    public Vector3 BackRotation { get; set; } = new(0, 180, 0);

    public RotationDirection Direction { get; private set; }

    public bool IsRotating => _isRotating;

    public void RotateForward() => Start(RotationDirection.Forward);

    public void RotateBack() => Start(RotationDirection.Back);

    private void Start(RotationDirection direction)
    {
        Direction = direction;
        _startRotationTime = Loop.Time.Time;
        _isRotating = true;
    }

    protected override void Update()
    {
        if (!_isRotating) return;
        // A zero turn time takes the far pose at once, rather than dividing 0 by 0.
        var t = RotationTime > 0 ? (Loop.Time.Time - _startRotationTime) / RotationTime : float.PositiveInfinity;
        if (t > 1)
            _isRotating = false;
        var (from, to) = Direction == RotationDirection.Back ? (ForwardRotation, BackRotation) : (BackRotation, ForwardRotation);
        Transform.LocalEulerAngles = Slerp(from, to, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>
    /// Spherical blend of two vectors: the direction turns through the angle between them, the length goes
    /// linearly. Parallel or zero-length ends, which have no plane to turn in, blend linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f));
        var sin = MathF.Sin(angle);
        if (sin < 1e-5f)
            return Vector3.Lerp(a, b, t);
        var direction = ((MathF.Sin((1 - t) * angle) * na) + (MathF.Sin(t * angle) * nb)) / sin;
        return direction * (la + ((lb - la) * t));
    }
}
