namespace TestSupport;

/// <summary>
/// Bytes a repeated step allocates on the calling thread once it has settled: the step runs until a stretch of calls in
/// a row allocates nothing (one-off first-time work, which a loaded machine may push late, lands before the count
/// starts), then the measured calls run. A step that allocates on every call never settles and fails the wait.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>Allocated bytes over <paramref name="measured"/> calls after <paramref name="quiet"/> quiet calls in a row.</summary>
    public static long Of(Action step, int measured, int quiet = 30, int maxWarmUp = 3000)
    {
        for (int run = 0, still = 0; still < quiet; run++)
        {
            if (run >= maxWarmUp)
                throw new InvalidOperationException($"no {quiet} calls in a row allocated nothing within {maxWarmUp} calls");
            var at = GC.GetAllocatedBytesForCurrentThread();
            step();
            still = GC.GetAllocatedBytesForCurrentThread() == at ? still + 1 : 0;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < measured; i++)
            step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
