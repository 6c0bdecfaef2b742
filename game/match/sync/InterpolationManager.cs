using System.Numerics;
using Code.Match.RoomFlow;
using Engine;
using Talvex.Contract.Common.Logging;

namespace Code.Match.Sync;

/// <summary>One transform sample of a character, stamped with the server time of the event that carried it.</summary>
public readonly record struct TimedTransformData(Vector3 Position, float ServerTime, int RotationXEuler, int RotationYEuler);

/// <summary>
/// Timed samples per character, read at the render time between the two samples around it; the client never
/// extrapolates. Each buffer keeps its newest <see cref="MaxSamplesPerCharacter"/> samples; a read drops those
/// older than the one it starts from. Writes and whole reads hold one lock; nothing is allocated once a
/// character's buffer exists.
/// </summary>
public sealed class InterpolationManager : IInterpolationManager, IDisposable
{
    public const int MaxSamplesPerCharacter = 64;

    private readonly Dictionary<int, List<TimedTransformData>> _timedTransforms = new();
    private readonly IServerTimeManager _serverTimeManager;
    private readonly ITalvexLogger _logger;
    private readonly object _mutex = new();

    public InterpolationManager(IServerTimeManager serverTimeManager, ITalvexLogger logger)
    {
        _serverTimeManager = serverTimeManager;
        _logger = logger;
    }

    /// <summary>Samples held for the character (for tests and diagnostics).</summary>
    public int CountOf(int characterIndex)
    {
        lock (_mutex)
            return _timedTransforms.TryGetValue(characterIndex, out var samples) ? samples.Count : 0;
    }

    public void ClearCharacterTransforms(int characterIndex)
    {
        lock (_mutex)
            _timedTransforms.Remove(characterIndex);
    }

    public void WriteCharacterTransform(int characterIndex, float positionX, float positionY, float positionZ,
        int rotationXEuler, int rotationYEuler, float currentServerTime)
    {
        lock (_mutex)
        {
            if (!_timedTransforms.TryGetValue(characterIndex, out var samples))
                _timedTransforms[characterIndex] = samples = new List<TimedTransformData>(MaxSamplesPerCharacter);
            if (samples.Count == MaxSamplesPerCharacter)
                samples.RemoveAt(IndexOfOldest(samples));
            samples.Add(new TimedTransformData(new Vector3(positionX, positionY, positionZ), currentServerTime, rotationXEuler, rotationYEuler));
        }
    }

    public bool TryGetInterpolatedTransform(int characterIndex, out Vector3 position, out float rotationX, out float rotationY)
    {
        position = Vector3.Zero;
        rotationX = 0;
        rotationY = 0;
        lock (_mutex)
        {
            if (!_timedTransforms.TryGetValue(characterIndex, out var samples) || samples.Count == 0)
                return false;
            SortByServerTime(samples);
            var renderTime = _serverTimeManager.GetServerTimeWithRenderDelay();

            // The latest sample at or before the render time; of equal stamps the one that came last.
            var baseIndex = samples.Count - 1;
            while (baseIndex >= 0 && !(renderTime >= samples[baseIndex].ServerTime))
                baseIndex--;
            if (baseIndex < 0)
                return false;
            var from = samples[baseIndex];
            var nextIndex = baseIndex + 1;
            while (nextIndex < samples.Count && !(samples[nextIndex].ServerTime > from.ServerTime))
                nextIndex++;
            if (nextIndex == samples.Count)
                return false;
            var to = samples[nextIndex];

            var t = (renderTime - from.ServerTime) / (to.ServerTime - from.ServerTime);
            var u = Math.Clamp(t, 0f, 1f);
            position = from.Position + (to.Position - from.Position) * u;
            var angles = Euler.ToAngles(Blend(from, to, u));
            rotationX = angles.X;
            rotationY = angles.Y;

            var firstKept = baseIndex;
            while (firstKept > 0 && samples[firstKept - 1].ServerTime >= from.ServerTime)
                firstKept--;
            samples.RemoveRange(0, firstKept);
            return true;
        }
    }

    public void Dispose()
    {
        lock (_mutex)
            _timedTransforms.Clear();
    }

    // Component-wise blend of the two rotations the short way round, normalised.
    private static Quaternion Blend(TimedTransformData from, TimedTransformData to, float u)
    {
        var a = Euler.ToRotation(from.RotationXEuler, from.RotationYEuler, 0);
        var b = Euler.ToRotation(to.RotationXEuler, to.RotationYEuler, 0);
        if (Quaternion.Dot(a, b) < 0)
            b = Quaternion.Negate(b);
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * u,
            a.Y + (b.Y - a.Y) * u,
            a.Z + (b.Z - a.Z) * u,
            a.W + (b.W - a.W) * u));
    }

    // Stable insertion sort: samples mostly arrive in order, and equal stamps keep their arrival order.
    private static void SortByServerTime(List<TimedTransformData> samples)
    {
        for (var i = 1; i < samples.Count; i++)
        {
            var current = samples[i];
            var j = i - 1;
            while (j >= 0 && samples[j].ServerTime > current.ServerTime)
            {
                samples[j + 1] = samples[j];
                j--;
            }

            samples[j + 1] = current;
        }
    }

    private static int IndexOfOldest(List<TimedTransformData> samples)
    {
        var oldest = 0;
        for (var i = 1; i < samples.Count; i++)
        {
            if (samples[i].ServerTime < samples[oldest].ServerTime)
                oldest = i;
        }

        return oldest;
    }
}
