using System.Numerics;

namespace Engine.Animation;

/// <summary>A bone's pose relative to its rest pose: an offset, Euler degrees (the transform's order) and a scale factor.</summary>
public readonly record struct BonePose(Vector3 Offset, Vector3 Euler, Vector3 Scale)
{
    public static readonly BonePose Rest = new(Vector3.Zero, Vector3.Zero, Vector3.One);

    public static BonePose Rotated(float x, float y = 0, float z = 0) => new(Vector3.Zero, new Vector3(x, y, z), Vector3.One);
    public static BonePose Moved(Vector3 offset) => new(offset, Vector3.Zero, Vector3.One);
}

/// <summary>
/// A pose in code: per named child object, a function of the clip's time (seconds) giving its pose.
/// Bones without a track are left to the layers below.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string Bone, Func<float, BonePose> Sample)> Tracks = [];

    public AnimationClip(string name, float duration = 1, bool loop = true)
    {
        Name = name;
        Duration = duration > 0 ? duration : throw new ArgumentOutOfRangeException(nameof(duration), duration, "must be positive");
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }

    public AnimationClip Track(string bone, Func<float, BonePose> sample)
    {
        Tracks.Add((bone, sample));
        return this;
    }

    /// <summary>A rotation about one local axis (0 x, 1 y, 2 z) following a curve of degrees over the clip's time.</summary>
    public AnimationClip Track(string bone, int axis, Curve degrees) => Track(bone, t =>
    {
        var e = Vector3.Zero;
        e[axis] = degrees.Evaluate(t);
        return new BonePose(Vector3.Zero, e, Vector3.One);
    });
}
