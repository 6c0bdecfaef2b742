namespace Talvex.Common.Utils;

/// <summary>Base whose <see cref="DisposeImpl"/> runs exactly once, even under racing callers.</summary>
public abstract class OnceDisposable : IDisposable
{
    private int _disposed;

    protected bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposed, 1, 0) != 0)
        {
            return;
        }

        DisposeImpl();
        GC.SuppressFinalize(this);
    }

    protected abstract void DisposeImpl();
}
