using Engine;
using Engine.Injection;

namespace Code.App.Ui;

/// <summary>Wall-clock waits of the animated widgets; the system clock unless one is bound.</summary>
public abstract class AnimatedWidget : Component
{
    private CancellationTokenSource? _cancellationTokenSource;

    [Inject(Optional = true)]
    public TimeProvider? WallClock { get; set; }

    protected bool Initialized { get; set; }

    protected bool Animating => _cancellationTokenSource != null;

    protected Task Wait(int milliseconds, CancellationToken token = default) =>
        Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, milliseconds)), WallClock ?? TimeProvider.System, token);

    /// <summary>Cancels the running animation, if any, and hands out the handle of a new one.</summary>
    protected CancellationTokenSource Restart()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource = new CancellationTokenSource();
        return _cancellationTokenSource;
    }

    /// <summary>Releases the handle unless a newer animation has replaced it.</summary>
    protected void Release(CancellationTokenSource source)
    {
        if (_cancellationTokenSource == source) _cancellationTokenSource = null;
        source.Dispose();
    }

    protected bool CancelRunning()
    {
        if (_cancellationTokenSource == null) return false;
        _cancellationTokenSource.Cancel();
        _cancellationTokenSource = null;
        return true;
    }

    /// <summary>Runs an animation in place of the running one; its errors are logged, and the widget counts as initialised after.</summary>
    protected async Task Animate(Func<CancellationToken, Task> animation)
    {
        var source = Restart();
        try
        {
            await animation(source.Token);
        }
        catch (Exception e)
        {
            Loop.Log.Error("Number Counting error: " + e.Message);
        }
        finally
        {
            Release(source);
            Initialized = true;
        }
    }

    protected override void OnDisable()
    {
        if (CancelRunning()) ShowFinal();
    }

    protected override void OnDestroy() => CancelRunning();

    protected abstract void ShowFinal();
}
