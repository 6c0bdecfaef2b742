using System.Numerics;

namespace Engine;

/// <summary>Degrees-based rotation helpers in the transform's Euler order (z, then x, then y).</summary>
public static class Euler
{
    private const double ToRad = Math.PI / 180, ToDeg = 180 / Math.PI;

    public static Quaternion ToRotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * (float)ToRad, degrees.X * (float)ToRad, degrees.Z * (float)ToRad);

    public static Quaternion ToRotation(float x, float y, float z) => ToRotation(new Vector3(x, y, z));

    public static Vector3 ToAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Columns of the rotation matrix, in double for a clean read-back of whole angles.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r00 = 1 - 2 * (y * y + z * z);
        var r10 = 2 * (x * y + w * z);
        var r20 = 2 * (x * z - w * y);
        var r11 = 1 - 2 * (x * x + z * z);
        var r02 = 2 * (x * z + w * y);
        var r12 = 2 * (y * z - w * x);
        var r22 = 1 - 2 * (x * x + y * y);
        var sinX = Math.Clamp(-r12, -1, 1);
        double ax, ay, az;
        if (Math.Abs(sinX) < 0.9999995)
        {
            ax = Math.Asin(sinX);
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: roll and yaw turn about the same axis, keep it all in yaw.
            ax = Math.PI / 2 * Math.Sign(sinX);
            ay = Math.Atan2(-r20, r00);
            az = 0;
        }
        return new Vector3(Wrap(ax * ToDeg), Wrap(ay * ToDeg), Wrap(az * ToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(double degrees)
    {
        var a = degrees % 360;
        if (a < 0) a += 360;
        var f = (float)a;
        return f >= 360f ? 0f : f;
    }

    /// <summary>The rotation whose +z is <paramref name="forward"/> and whose +y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-10f)
        {
            // Up parallel to forward: any perpendicular will do.
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
