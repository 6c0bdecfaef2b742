using System.Collections.Concurrent;

namespace Talvex.Serialization.Utils.Pooling;

/// <summary>
/// Hands out pooled streams sized from what earlier messages of the same type needed.
/// The size statistic is shared by every pool of the process and never shrinks.
/// </summary>
public sealed class TalvexStreamPool
{
    private static readonly ConcurrentDictionary<Type, int> s_sizes = new();
    private static readonly ArrayPool s_arrayPool = ArrayPool.Shared;

    private readonly int _baseBufferSize;

    public TalvexStreamPool(int baseBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(baseBufferSize);
        _baseBufferSize = baseBufferSize;
    }

    public PooledMemoryStream Rent(Type messageType)
    {
        ArgumentNullException.ThrowIfNull(messageType);
        var size = s_sizes.TryGetValue(messageType, out var recorded) ? recorded : _baseBufferSize;
        return new PooledMemoryStream(s_arrayPool, size);
    }

    /// <summary>Records the stream's length for the type; does not close the stream.</summary>
    public void Return(PooledMemoryStream stream, Type messageType)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(messageType);
        Record(messageType, stream.Length);
    }

    internal static int SizeFor(long length) => 16 * (int)(1.5 * length / 16 + 1);

    internal static int? RecordedSize(Type messageType) =>
        s_sizes.TryGetValue(messageType, out var size) ? size : null;

    private static void Record(Type messageType, long length)
    {
        var size = SizeFor(length);
        if (s_sizes.TryGetValue(messageType, out var current))
        {
            // A lost race keeps the other thread's value; recorded sizes only grow.
            if (current < size)
            {
                s_sizes.TryUpdate(messageType, size, current);
            }
        }
        else
        {
            s_sizes.TryAdd(messageType, size);
        }
    }
}
