using System.Runtime.CompilerServices;

namespace Talvex.Serialization.Utils.Pooling;

/// <summary>
/// Write-only stream over a pooled buffer. Its buffer goes back to the pool on <see cref="Stream.Close"/>;
/// pooled buffers are not cleared, so only the first <see cref="Length"/> bytes are content.
/// </summary>
public sealed class PooledMemoryStream : Stream
{
    private readonly IArrayPool _pool;
    // Read and advanced in place by the writer's fast path.
    internal byte[] _buffer;
    internal int _index;
    private int _disposed;

    public PooledMemoryStream(IArrayPool pool, int baseLength)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentOutOfRangeException.ThrowIfNegative(baseLength);
        _pool = pool;
        _buffer = pool.Rent(baseLength);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => Volatile.Read(ref _disposed) == 0;

    public override long Length => _index;

    public override long Position
    {
        get => _index;
        set => throw new NotImplementedException();
    }

    /// <summary>The written bytes; valid until the stream is written again or closed.</summary>
    public ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            ThrowIfDisposed();
            return new ReadOnlySpan<byte>(_buffer, 0, _index);
        }
    }

    /// <summary>The current buffer itself; only its first <see cref="Length"/> bytes are content.</summary>
    public byte[] GetBuffer()
    {
        ThrowIfDisposed();
        return _buffer;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(new ReadOnlySpan<byte>(buffer, offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ThrowIfDisposed();
        buffer.CopyTo(GetSpan(buffer.Length));
        _index += buffer.Length;
    }

    public override void WriteByte(byte value)
    {
        ThrowIfDisposed();
        GetSpan(1)[0] = value;
        _index++;
    }

    /// <summary>Starts over at index 0 keeping the buffer, so one stream can carry message after message.</summary>
    public void Reset()
    {
        ThrowIfDisposed();
        _index = 0;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    /// <summary>Exactly <paramref name="size"/> writable bytes at the write index; commit with <see cref="Advance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> GetSpan(int size)
    {
        // A closed stream holds an empty buffer, so it always lands in Grow, which refuses it.
        if (_buffer.Length - _index < size)
        {
            Grow(size);
        }

        return new Span<byte>(_buffer, _index, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(int count) => _index += count;

    /// <summary>Reserves and commits <paramref name="size"/> bytes at once; the caller fills them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Span<byte> Take(int size)
    {
        var index = _index;
        if (_buffer.Length - index < size)
        {
            Grow(size);
        }

        _index = index + size;
        return new Span<byte>(_buffer, index, size);
    }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.CompareExchange(ref _disposed, 1, 0) == 0)
        {
            var buffer = _buffer;
            _buffer = [];
            _pool.Return(buffer);
        }

        base.Dispose(disposing);
    }

    private void Grow(int count)
    {
        ThrowIfDisposed();
        var length = _buffer.Length;
        var wanted = Math.Max(2L * length, (long)length + count);
        if (wanted > Array.MaxLength)
        {
            if ((long)_index + count > Array.MaxLength)
            {
                throw new IOException("Stream too long.");
            }

            wanted = Array.MaxLength;
        }

        var next = _pool.Rent((int)wanted);
        Buffer.BlockCopy(_buffer, 0, next, 0, _index);
        var old = _buffer;
        _buffer = next;
        _pool.Return(old);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
}
