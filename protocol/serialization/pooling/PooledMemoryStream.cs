namespace Talvex.Serialization.Utils.Pooling;

/// <summary>
/// Write-only stream over a pooled buffer. Its buffer goes back to the pool on <see cref="Stream.Close"/>;
/// pooled buffers are not cleared, so only the first <see cref="Length"/> bytes are content.
/// One <see cref="BinaryTypeWriter"/> at a time is attached: it holds the buffer and index while it
/// writes, and every member here takes them back from it first. Another writer takes over on its next value.
/// </summary>
public sealed class PooledMemoryStream : Stream
{
    private readonly IArrayPool _pool;
    private byte[] _buffer;
    private int _index;
    private int _disposed;
    private BinaryTypeWriter? _attached;
    private BinaryTypeWriter? _own;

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

    public override long Length => Index;

    public override long Position
    {
        get => Index;
        set => throw new NotImplementedException();
    }

    /// <summary>The written bytes; valid until the stream is written again or closed.</summary>
    public ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            ThrowIfDisposed();
            Pull();
            return new ReadOnlySpan<byte>(_buffer, 0, _index);
        }
    }

    // The write index, wherever it lives at the moment.
    private int Index => _attached is { } writer ? writer._pos : _index;

    /// <summary>The writer the serializer uses on this stream; made once, so a send allocates nothing.</summary>
    internal BinaryTypeWriter Writer
    {
        get
        {
            var own = _own;
            if (own is null)
            {
                // Attaches itself.
                return _own = new BinaryTypeWriter(this);
            }

            if (!ReferenceEquals(_attached, own))
            {
                Attach(own);
            }

            return own;
        }
    }

    /// <summary>The current buffer itself; only its first <see cref="Length"/> bytes are content.</summary>
    public byte[] GetBuffer()
    {
        ThrowIfDisposed();
        Pull();
        return _buffer;
    }

    /// <summary>The buffer and the written length in one step, for a sender that copies them at once.</summary>
    public byte[] GetBuffer(out int length)
    {
        ThrowIfDisposed();
        if (_attached is { } writer)
        {
            length = writer._pos;
            return writer._buffer;
        }

        length = _index;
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
        Pull();
        if (_buffer.Length - _index < buffer.Length)
        {
            Grow(buffer.Length);
        }

        buffer.CopyTo(new Span<byte>(_buffer, _index, buffer.Length));
        _index += buffer.Length;
        Push();
    }

    public override void WriteByte(byte value)
    {
        Write([value]);
    }

    /// <summary>Starts over at index 0 keeping the buffer, so one stream can carry message after message.</summary>
    public void Reset()
    {
        ThrowIfDisposed();
        if (_attached is { } writer)
        {
            writer._pos = 0;
        }

        _index = 0;
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    /// <summary>Hands the buffer and index to <paramref name="writer"/>.</summary>
    internal void Attach(BinaryTypeWriter writer)
    {
        Pull();
        if (_attached is { } previous && !ReferenceEquals(previous, writer))
        {
            // No room left: its next value comes back through GrowFor and takes the stream over again.
            previous._buffer = [];
        }

        _attached = writer;
        Push();
    }

    /// <summary>Makes room for a writer whose value group did not fit.</summary>
    internal void GrowFor(BinaryTypeWriter writer, int size)
    {
        if (!ReferenceEquals(writer, _attached))
        {
            Attach(writer);
            if (_buffer.Length - _index >= size)
            {
                return;
            }
        }

        Pull();
        Grow(size);
        Push();
    }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.CompareExchange(ref _disposed, 1, 0) == 0)
        {
            Pull();
            var buffer = _buffer;
            _buffer = [];
            // The writer keeps its index but no room, so its next value lands in Grow, which refuses it.
            Push();
            _pool.Return(buffer);
        }

        base.Dispose(disposing);
    }

    private void Pull()
    {
        if (_attached is { } writer)
        {
            _index = writer._pos;
        }
    }

    private void Push()
    {
        if (_attached is { } writer)
        {
            writer._buffer = _buffer;
            writer._pos = _index;
        }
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
