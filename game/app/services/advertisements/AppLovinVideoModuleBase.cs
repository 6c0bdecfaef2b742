/*
 * Keeps one fullscreen unit loaded and turns its event-based show into a task the caller can
 * await. Derived modules subscribe to the unit's events, set the loaded flag, and call Complete
 * when a show ends or RetryLoadAd when a load fails. One completion source represents the show in
 * progress and is cleared when that show completes. Dispose ends both the retry wait and any
 * pending show.
 */
using Code.App.Services.Platform;
using Engine;

namespace Code.App.Services.Advertisements;

/// <summary>Load, readiness, show and the capped exponential load back-off shared by the two video modules.</summary>
public abstract class AppLovinVideoModuleBase : IDisposable
{
    /// <summary>
    /// Caps the exponent of the delay, not the number of retries: from the sixth failure on, each
    /// wait is 64 s.
    /// </summary>
    public const int MAX_ATTEMPTS = 6;

    protected readonly IFullscreenAdUnits _units;
    protected readonly string _adUnitId;
    protected readonly ILog _log;
    private readonly TimeProvider _wallClock;
    private readonly CancellationTokenSource _disposed = new();
    protected TaskCompletionSource<AppLovinVideoShowResult>? _showCompletionSource;
    /// <summary>
    /// Set by the derived module's load handler and cleared when a new load starts; readiness also
    /// needs the SDK's own confirmation.
    /// </summary>
    protected bool _loaded;
    public int retryAttempt;

    protected AppLovinVideoModuleBase(IFullscreenAdUnits units, string adUnitId, TimeProvider wallClock, ILog log)
    {
        _units = units;
        _adUnitId = adUnitId;
        _wallClock = wallClock;
        _log = log;
    }

    /// <summary>A show is on screen and its caller still waits.</summary>
    public bool ShowPending => _showCompletionSource is { Task.IsCompleted: false };

    /// <summary>
    /// Codes without an entry become UnknownError, so a new code needs a line here to be told
    /// apart.
    /// </summary>
    public static AppLovinVideoShowResult GetResultFromError(int code) => code switch
    {
        204 => AppLovinVideoShowResult.NoFill,
        -5001 => AppLovinVideoShowResult.AdLoadFailed,
        -1000 => AppLovinVideoShowResult.NetworkError,
        -1001 => AppLovinVideoShowResult.NetworkTimeout,
        -1009 => AppLovinVideoShowResult.NoNetwork,
        -23 => AppLovinVideoShowResult.FullscreenAdAlreadyShowing,
        -24 => AppLovinVideoShowResult.FullscreenAdNotReady,
        -5601 => AppLovinVideoShowResult.NoActivity,
        -5602 => AppLovinVideoShowResult.DontKeepActivitiesEnabled,
        _ => AppLovinVideoShowResult.UnknownError,
    };

    /// <summary>The wait before the next load after <paramref name="attempt"/> failures in a row: 2^min(6, attempt) s.</summary>
    public static TimeSpan RetryDelay(int attempt) => TimeSpan.FromSeconds(Math.Pow(2, Math.Min(MAX_ATTEMPTS, attempt)));

    public abstract void Initialize();

    public bool IsReady() => _loaded && _units.IsReady(_adUnitId);

    public virtual void LoadAd()
    {
        _loaded = false;
        _units.Load(_adUnitId);
    }

    public Task<AppLovinVideoShowResult> Show(string? placement = null)
    {
        var ready = IsReady();
        // Runs before either refusal, so overrides see each request, including those that never
        // reach the screen.
        OnShowAsked(ready);
        if (!ready) return Task.FromResult(AppLovinVideoShowResult.VideoIsNotLoaded);
        // The first caller keeps its show; a second one is told at once instead of orphaning it.
        if (ShowPending) return Task.FromResult(AppLovinVideoShowResult.FullscreenAdAlreadyShowing);
        _showCompletionSource = new TaskCompletionSource<AppLovinVideoShowResult>();
        _units.Show(_adUnitId, placement);
        return _showCompletionSource.Task;
    }

    protected virtual void OnShowAsked(bool ready) { }

    protected void Complete(AppLovinVideoShowResult result)
    {
        var pending = _showCompletionSource;
        // Cleared before the result is set, because the awaiting code may run inside TrySetResult
        // and must not find the old show there. With no show pending, the call does nothing.
        _showCompletionSource = null;
        pending?.TrySetResult(result);
    }

    protected async void RetryLoadAd(string retryLog)
    {
        // Counted before the delay is computed: the first failure waits 2 s, the second 4 s, the
        // third 8 s.
        retryAttempt++;
        var delay = RetryDelay(retryAttempt);
        try
        {
            // Dispose cancels this wait, so no load starts after the module is gone.
            await Task.Delay(delay, _wallClock, _disposed.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (retryLog.Length > 0) _log.Error(string.Format(retryLog, (long)delay.TotalMilliseconds));
        LoadAd();
    }

    protected abstract void Unsubscribe();

    public void Dispose()
    {
        // Unsubscribing comes first so that later unit events cannot act on the module; the last
        // step releases a caller still awaiting its show.
        Unsubscribe();
        _disposed.Cancel();
        Complete(AppLovinVideoShowResult.ApplicationClosed);
    }

    /// <summary>
    /// Handlers ignore events that carry another unit's id.
    /// </summary>
    protected bool Mine(string unit) => unit == _adUnitId;
}
