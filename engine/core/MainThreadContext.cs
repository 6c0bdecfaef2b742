using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Installed on the loop thread so every await in game code resumes there. Work posted
/// from any thread is queued and run at the start of the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ILog _log;
    private int _threadId;

    internal EngineLoop? Owner { get; init; }

    public MainThreadContext(ILog log)
    {
        _log = log;
        _threadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _threadId);

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next drain.</summary>
    internal void Drain()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var item); n--)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _log.Exception(e); }
        }
    }
}
