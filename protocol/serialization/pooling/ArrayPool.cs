/*
 * Forwards to the runtime's shared byte pool; ArrayPool with a type argument names that pool, not
 * this class.
 */
using System.Buffers;

namespace Talvex.Serialization.Utils.Pooling;

/// <summary>The process-wide shared byte-array pool.</summary>
public sealed class ArrayPool : IArrayPool
{
    public static ArrayPool Shared { get; } = new();

    public byte[] Rent(int length) => ArrayPool<byte>.Shared.Rent(length);

    public void Return(byte[] array) => ArrayPool<byte>.Shared.Return(array);
}
