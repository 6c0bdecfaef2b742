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

    // While a window is open: the caller's array the own writer writes into, and where the window began there.
    private byte[]? _window;
    private int _windowStart;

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
    private int Index => _window is null && _attached is { } writer ? writer._pos : _index;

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
        if (_window is null && _attached is { } writer)
        {
            length = writer._pos;
            return writer._buffer;
        }

        Pull();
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
        CloseWindow();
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

    /// <summary>
    /// Opens a window onto <paramref name="target"/> at <paramref name="position"/>: what is serialised into the stream
    /// next lands straight in the caller's array, with no copy (a datagram's free tail, say). The array is only written:
    /// never grown, kept past the window or given to the pool. A value that does not fit moves what the window holds
    /// into the stream's own buffer, where the writing goes on (<see cref="WindowEnd"/> then says -1). An open window
    /// onto the same array just moves to the new position; any other use of the stream closes it. Returns the writer.
    /// </summary>
    internal BinaryTypeWriter OpenWindow(byte[] target, int position)
    {
        var own = _own;
        if (ReferenceEquals(_window, target) && ReferenceEquals(_attached, own) && (uint)position <= (uint)target!.Length)
        {
            own!._pos = position;
            _windowStart = position;
            return own;
        }

        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)position, (uint)target.Length, nameof(position));
        ThrowIfDisposed();
        var writer = Writer;
        Pull();
        _window = target;
        _windowStart = position;
        writer._buffer = target;
        writer._pos = position;
        return writer;
    }

    /// <summary>
    /// Where the writing in the window onto <paramref name="target"/> has got to; -1 when no such window is open, as
    /// after a move into the stream's own buffer, whose content then holds the bytes.
    /// </summary>
    internal int WindowEnd(byte[] target) =>
        ReferenceEquals(_window, target) && ReferenceEquals(_attached, _own) ? _own!._pos : -1;

    /// <summary>Back to the stream's own buffer and content; nothing when no window is open.</summary>
    internal void CloseWindow()
    {
        if (_window is null)
        {
            return;
        }

        _window = null;
        if (_own is { } own && ReferenceEquals(_attached, own))
        {
            own._buffer = _buffer;
            own._pos = _index;
        }
    }

    /// <summary>Makes room for a writer whose value group did not fit.</summary>
    internal void GrowFor(BinaryTypeWriter writer, int size)
    {
        if (_window is not null && ReferenceEquals(writer, _own) && ReferenceEquals(_attached, writer))
        {
            MoveWindow(writer, size);
            return;
        }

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

    // A window's target is full: what it holds so far becomes the stream's content, with room for size more.
    private void MoveWindow(BinaryTypeWriter writer, int size)
    {
        var target = _window!;
        var length = writer._pos - _windowStart;
        _window = null;
        _index = 0;
        if (_buffer.Length < length + size)
        {
            Grow(length + size);
        }

        Buffer.BlockCopy(target, _windowStart, _buffer, 0, length);
        _index = length;
        writer._buffer = _buffer;
        writer._pos = length;
    }

    // The index back from the writer; an open window's bytes are not the stream's, so it is closed instead.
    private void Pull()
    {
        if (_window is not null)
        {
            CloseWindow();
            return;
        }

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
