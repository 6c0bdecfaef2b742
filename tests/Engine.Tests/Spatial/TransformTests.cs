/*
 * Checks how a Transform turns Euler angles in degrees into a rotation and back, and which way its
 * axes then point. Each test creates a headless host, takes the transform of a new object, and
 * reads results straight after writing, without stepping the loop. The unrotated forward is +z,
 * and a yaw of 90 turns it to +x.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Spatial;

public class TransformTests
{
    /// <summary>
    /// Compares by distance between the two vectors, so the tolerance covers all three components
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The X rows stay within 90 degrees of level. Beyond that a rotation has a second reading: X =
    /// 135 equals (45, 180, 180) when X is applied between the other two.
    /// </summary>
    [Theory]
    [InlineData(1, 0)] [InlineData(1, 90)] [InlineData(1, 270)] [InlineData(1, 359.5f)]
    [InlineData(2, 0)] [InlineData(2, 90)] [InlineData(2, 270)] [InlineData(2, 359.5f)]
    [InlineData(0, 0)] [InlineData(0, 45)] [InlineData(0, 89)] [InlineData(0, 271)] [InlineData(0, 330)]
    public void Single_axis_euler_reads_back_in_0_to_360(int axis, float degrees)
    {
        using var host = Headless.Create(out _);
        var t = host.Loop.CreateObject().Transform;
        var written = Vector3.Zero;
        written[axis] = degrees;
        t.LocalEulerAngles = written;
        var read = t.LocalEulerAngles;
        Assert.Equal(degrees, read[axis], 3);
        // Rounding may leave an untouched axis just below 360 instead of just above 0, and both
        // count as zero.
        for (var other = 0; other < 3; other++)
            if (other != axis) Assert.True(read[other] < 1e-3f || read[other] > 360 - 1e-3f, $"axis {other} = {read[other]}");
        Assert.InRange(read[axis], 0f, 359.9999f);
    }

    [Fact]
    public void Negative_angles_wrap_and_combined_angles_round_trip()
    {
        using var host = Headless.Create(out _);
        var t = host.Loop.CreateObject().Transform;
        t.LocalEulerAngles = new Vector3(-30, -90, 0);
        // -30 + 360 = 330 and -90 + 360 = 270.
        Near(new Vector3(330, 270, 0), t.LocalEulerAngles, 1e-3f);
        t.LocalEulerAngles = new Vector3(20, 130, 75);
        Near(new Vector3(20, 130, 75), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Axes_follow_yaw_pitch_and_roll()
    {
        using var host = Headless.Create(out _);
        var t = host.Loop.CreateObject().Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.Forward);
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);
        Near(-Vector3.UnitX, t.Up);
    }

    [Fact]
    public void Rotate_turns_about_the_own_axis_or_the_world_axis()
    {
        using var host = Headless.Create(out _);
        var t = host.Loop.CreateObject().Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 90); // own up is world -x
        t.Rotate(Vector3.UnitY, 90);
        Near(Vector3.UnitY, t.Forward); // turned towards the own right, which is world +y
        var u = host.Loop.CreateObject().Transform;
        u.LocalEulerAngles = new Vector3(0, 0, 90);
        u.Rotate(Vector3.UnitY, 90, worldSpace: true);
        Near(Vector3.UnitX, u.Forward);
        Near(Vector3.UnitZ, u.Up);
        var v = host.Loop.CreateObject().Transform;
        // Four quarter turns add up to a full one, which shows that Rotate builds on the current
        // rotation.
        for (var i = 0; i < 4; i++) v.Rotate(Vector3.UnitY, 90);
        Near(Vector3.UnitZ, v.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_under_a_parent()
    {
        using var host = Headless.Create(out _);
        var parent = host.Loop.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var child = host.Loop.CreateObject("c", parent);
        // The parent's yaw of 45 puts the child at about (1.71, 2, 3.71) in world space. The
        // target has the same height, so the view is level and up must stay close to +y.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var target = new Vector3(5, 2, -4);
        child.Transform.LookAt(target, Vector3.UnitY);
        Near(Vector3.Normalize(target - child.Transform.Position), child.Transform.Forward);
        Assert.True(Vector3.Dot(child.Transform.Up, Vector3.UnitY) > 0.99f);
        child.Transform.LookAt(child.Transform.Position + Vector3.UnitY, Vector3.UnitY); // up parallel: still a rotation
        Near(Vector3.UnitY, child.Transform.Forward);
    }
}
