namespace Engine.Animation;

/// <summary>One key of a <see cref="Curve"/>; tangents left as NaN make the segment linear.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>A value over time through keys: linear or Hermite between keys, clamped to the end keys outside them.</summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>From <paramref name="from"/> at 0 to <paramref name="to"/> at <paramref name="duration"/>, straight.</summary>
    public static Curve Linear(float from = 0, float to = 1, float duration = 1) => new(new Keyframe(0, from), new Keyframe(duration, to));

    /// <summary>0 at both ends, 1 at the middle: a pulse for timed tints.</summary>
    public static Curve Pulse() => new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        var u = (time - a.Time) / span;
        if (float.IsNaN(a.OutTangent) || float.IsNaN(b.InTangent)) return a.Value + (b.Value - a.Value) * u;
        var u2 = u * u;
        var u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * span * a.OutTangent
            + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * span * b.InTangent;
    }
}
