using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// The one wait for what another thread, a socket or a server brings about: checks until it holds and otherwise fails
/// saying what it waited for. The bound is for a loaded machine (a slow run passes; only a hang fails), never a speed
/// goal; a test that needs nothing more to happen proves it on a manual clock instead.
/// </summary>
public static class Eventually
{
    /// <summary>How long any wait may take before the test fails.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    // How often the condition is checked while nothing drives it; the only pause in the wait.
    private const int PollMs = 5;

    /// <summary>
    /// Blocks until <paramref name="condition"/> holds; <paramref name="step"/>, when given, runs between checks (e.g. a
    /// frame). The failure names <paramref name="what"/> (else the condition's own text) and adds <paramref name="detail"/>.
    /// </summary>
    public static void Until(Func<bool> condition, string? what = null, TimeSpan? limit = null, Action? step = null,
        Func<string>? detail = null, [CallerArgumentExpression(nameof(condition))] string expression = "")
    {
        var deadline = new Deadline(limit);
        while (!condition())
        {
            deadline.Check(what ?? expression, detail);
            if (step == null)
            {
                Thread.Sleep(PollMs);
                continue;
            }
            step();
            // A frame can be all the work there is: leave the sockets' threads a moment all the same.
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Waits without blocking a thread until <paramref name="condition"/> holds.</summary>
    public static async Task UntilAsync(Func<bool> condition, string? what = null, TimeSpan? limit = null,
        Func<string>? detail = null, [CallerArgumentExpression(nameof(condition))] string expression = "")
    {
        var deadline = new Deadline(limit);
        while (!condition())
        {
            deadline.Check(what ?? expression, detail);
            await Task.Delay(PollMs).ConfigureAwait(false);
        }
    }

    /// <summary>The task's result, once it completes; fails naming <paramref name="what"/> when it does not in time.</summary>
    public static async Task<T> Within<T>(Task<T> task, string what, TimeSpan? limit = null)
    {
        await Within((Task)task, what, limit).ConfigureAwait(false);
        return await task.ConfigureAwait(false);
    }

    /// <summary>Waits for the task to complete; fails naming <paramref name="what"/> when it does not in time.</summary>
    public static async Task Within(Task task, string what, TimeSpan? limit = null)
    {
        var bound = limit ?? Limit;
        try
        {
            await task.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new TimeoutException($"{what}: not within {bound.TotalSeconds:0.#} s");
        }
    }

    private readonly struct Deadline(TimeSpan? limit)
    {
        private readonly TimeSpan _bound = limit ?? Limit;
        private readonly long _at = Environment.TickCount64 + (long)(limit ?? Limit).TotalMilliseconds;

        public void Check(string what, Func<string>? detail)
        {
            if (Environment.TickCount64 <= _at) return;
            var message = $"{what}: not within {_bound.TotalSeconds:0.#} s";
            throw new TimeoutException(detail == null ? message : message + "\n" + detail());
        }
    }
}
