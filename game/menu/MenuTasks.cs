using Engine;

namespace Code.Menu;

/// <summary>Tasks the menu starts without awaiting: a fault is logged with the class that started it.</summary>
public static class MenuTasks
{
    public static void Forget(this Task task, ILog log, string owner)
    {
        if (task.IsCompletedSuccessfully) return;
        task.ContinueWith(t =>
        {
            var e = t.Exception!;
            var inner = e.InnerExceptions.Count == 1 ? e.InnerException! : e;
            log.Error($"[{owner}] {inner.GetType().Name}: {inner.Message}");
            log.Exception(inner);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
