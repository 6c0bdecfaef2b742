/*
 * Pins down the frame loop by stepping a headless host with chosen frame times. Probe components
 * write each callback to a shared journal, and the tests count or compare its entries to check
 * order, fixed steps and time scaling. The threading tests start work with Run or Post and then
 * step the host, because queued work and continuations run inside a frame on the stepping thread.
 * A last class checks that settled frames allocate no memory.
 */
namespace Engine.Tests.Core;

public class LoopTests
{
    [Theory]
    // fixed step 0.02 s, at most 8 steps per frame
    [InlineData(new[] { 0.05f }, 2)]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f, 0.01f }, 2)]
    [InlineData(new[] { 0.019f }, 0)]
    [InlineData(new[] { 1.0f }, 8)]
    [InlineData(new[] { 1.0f, 0.01f }, 8)] // the long frame's excess is dropped, not carried over
    [InlineData(new[] { 0f, -1f, float.NaN }, 0)]
    public void Fixed_steps_follow_the_accumulated_frame_time_up_to_the_cap(float[] frames, int expectedFixed)
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        host.Loop.CreateObject("p").AddComponent<Probe>().Journal = journal;

        foreach (var dt in frames) host.Step(dt);

        Assert.Equal(frames.Length, journal.Count(e => e == "p:update"));
        Assert.Equal(frames.Length, journal.Count(e => e == "p:late"));
        Assert.Equal(expectedFixed, journal.Count(e => e == "p:fixed"));
        Assert.Equal(frames.Length, host.Loop.Time.FrameCount);
    }

    [Fact]
    public void A_frame_runs_early_update_then_update_then_fixed_steps_then_late()
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        host.Loop.CreateObject("p").AddComponent<Probe>().Journal = journal;
        host.Loop.EarlyUpdate += () => journal.Add("early");
        // Drops whatever was journalled while the probe was being created, so the comparison
        // covers a single frame.
        journal.Clear();

        host.Step(0.045f);

        // 0.045 s yields two fixed steps, and they run after update, not before it.
        Assert.Equal(["early", "p:update", "p:fixed", "p:fixed", "p:late"], journal);
    }

    [Fact]
    public void Time_scale_zero_holds_the_game_clock_but_not_the_unscaled_one()
    {
        using var host = Headless.Create(out _);
        var time = host.Loop.Time;
        var journal = new List<string>();
        host.Loop.CreateObject("p").AddComponent<Probe>().Journal = journal;
        host.Step(0.5f);
        Assert.Equal(0.5f, time.Time, 4);
        Assert.Equal(0.5f, time.DeltaTime, 4);

        time.TimeScale = 0;
        journal.Clear();
        host.Step(3, 0.5f);

        Assert.Equal(0.5f, time.Time, 4);
        Assert.Equal(0f, time.DeltaTime);
        // One frame of 0.5 s before the pause and three during it make 2.0 s on the unscaled
        // clock.
        Assert.Equal(2.0f, time.UnscaledTime, 4);
        Assert.Equal(0.5f, time.UnscaledDeltaTime, 4);
        Assert.DoesNotContain("p:fixed", journal);
        Assert.Equal(3, journal.Count(e => e == "p:update"));
        Assert.Equal(4, time.FrameCount);

        time.TimeScale = 2;
        host.Step(0.25f);
        // The clock stood at 0.5 and gains 0.25 * 2. The fixed step keeps its length of 0.02
        // whatever the scale.
        Assert.Equal(1.0f, time.Time, 4);
        Assert.Equal(0.02f, time.FixedDeltaTime);
    }

    [Fact]
    public void Await_on_another_threads_task_resumes_on_the_loop_thread()
    {
        using var host = Headless.Create(out _);
        var loopThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, resumedThread = 0;
        var gate = new ManualResetEventSlim();

        host.Loop.Run(async () =>
        {
            await Task.Run(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                // Holds the worker until the loop has parked on the await. Were the task already
                // complete, the code would run straight on and no return to the loop thread would
                // be tested.
                gate.Wait();
            });
            resumedThread = Environment.CurrentManagedThreadId;
        });
        host.Step(); // starts the entry point, which parks on the worker
        gate.Set();

        // The worker finishes at a moment no frame count can predict, so frames are pumped until
        // it does, with a wall-clock limit against a hang.
        Assert.True(host.StepUntil(() => resumedThread != 0, TimeSpan.FromSeconds(20)));
        Assert.NotEqual(loopThread, workerThread);
        Assert.Equal(loopThread, resumedThread);
    }

    [Fact]
    public void A_throwing_continuation_or_entry_point_is_logged_and_the_loop_goes_on()
    {
        using var host = Headless.Create(out var log);
        var ranAfter = false;

        host.Loop.Post(() => throw new InvalidOperationException("posted boom"));
        host.Loop.Run(async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("async boom");
        });
        // An async void method reports its exception to the synchronization context that was
        // current when it started, so it has to be started from inside the loop's own.
        host.Loop.Context.Post(_ => AsyncVoid(), null);
        Task.FromException(new InvalidOperationException("dropped boom")).Forget(host.Loop.Log);
        // Several frames are needed: each Task.Yield puts the throw off to a later turn of the
        // loop.
        host.Step(3);
        // Posted after the failures, to show that the queue still runs.
        host.Loop.Post(() => ranAfter = true);
        host.Step();

        Assert.True(log.Contains("posted boom"));
        Assert.True(log.Contains("async boom"));
        Assert.True(log.Contains("void boom"));
        Assert.True(log.Contains("dropped boom"));
        Assert.True(ranAfter);

        static async void AsyncVoid()
        {
            await Task.Yield();
            throw new InvalidOperationException("void boom");
        }
    }

    [Fact]
    public async Task Posted_work_from_other_threads_runs_at_the_next_frame_on_the_loop_thread()
    {
        using var host = Headless.Create(out _);
        var seen = new List<int>();
        var posters = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            // The list is not thread-safe and needs no lock: the posters merely queue the
            // callbacks, which run one after another in the step below. 4 * 50 gives the 200
            // entries.
            for (var i = 0; i < 50; i++) host.Loop.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        await Task.WhenAll(posters);

        Assert.Empty(seen);
        // Read after the await, since the test may go on from there on a different thread; the
        // loop thread is the one that calls Step.
        var stepThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(200, seen.Count);
        Assert.All(seen, id => Assert.Equal(stepThread, id));
    }

    [Fact]
    public void Delay_waits_on_the_wall_clock_and_resumes_on_the_loop_thread_even_at_time_scale_zero()
    {
        using var host = Headless.Create(out _);
        host.Loop.Time.TimeScale = 0;
        var loopThread = Environment.CurrentManagedThreadId;
        int resumed = 0;
        var cancelled = false;
        using var cts = new CancellationTokenSource();

        host.Loop.Run(async () =>
        {
            await host.Loop.Time.Delay(30);
            resumed = Environment.CurrentManagedThreadId;
        });
        host.Loop.Run(async () =>
        {
            // The delay is longer than the 20 s limit below, so within the test only the
            // cancellation can end it.
            try { await host.Loop.Time.Delay(60_000, cts.Token); }
            catch (OperationCanceledException) { cancelled = true; }
        });
        // Starts both entry points, so that the cancellation meets a delay already under way.
        host.Step();
        cts.Cancel();

        Assert.True(host.StepUntil(() => resumed != 0 && cancelled, TimeSpan.FromSeconds(20)));
        Assert.Equal(loopThread, resumed);
    }
}

public class FrameAllocationTests
{
    /// <summary>
    /// Overrides all three frame callbacks and moves its transform, so the measurement covers each
    /// phase and a transform write.
    /// </summary>
    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update() => _angle += Loop.Time.DeltaTime;
        protected override void FixedUpdate() => _angle -= Loop.Time.FixedDeltaTime;
        protected override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(_angle, 0, 0);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = Headless.Create(out _);
        for (var i = 0; i < 200; i++) host.Loop.CreateObject("o").AddComponent<Spinner>();
        // Churn the lists once so compaction has run.
        var extra = host.Loop.CreateObject("extra");
        extra.AddComponent<Spinner>();
        // At 0.03 s, frames vary between one and two fixed steps, so both cases are warmed up and
        // measured.
        host.Step(5, 0.03f);
        // Switching one object off leaves a gap in the update lists, and closing it is work that
        // must be over before measuring starts.
        extra.SetActive(false);
        host.Step(5, 0.03f);

        // Measured once settled: a loaded machine may push one-off first-time work past a short warm-up.
        Assert.Equal(0, SteadyAllocation.Of(() => host.Step(1, 0.03f), measured: 100));
    }
}
