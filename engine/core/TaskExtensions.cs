namespace Engine;

public static class TaskExtensions
{
    /// <summary>Drops a task on purpose; its failure still reaches the log instead of vanishing.</summary>
    public static void Forget(this Task task, ILog? log = null)
    {
        if (task.IsCompletedSuccessfully) return;
        log ??= EngineLoop.Current.Log;
        task.ContinueWith(static (t, state) =>
        {
            if (t.Exception is { } e) ((ILog)state!).Exception(e.InnerExceptions.Count == 1 ? e.InnerException! : e);
        }, log, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
