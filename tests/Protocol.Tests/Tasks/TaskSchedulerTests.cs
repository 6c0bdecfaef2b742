/*
 * Tests the task scheduler: one-shot and periodic runs, removal, the age limit on short-living
 * tasks, failing or missing actions, and argument checks. Most tests drive a FakeTimeProvider,
 * whose Advance fires due timers on the calling thread, so counters can be plain ints and be
 * checked straight afterwards. Handles are cast to PendingTask to see whether they have ended.
 * TaskCount includes the scheduler's own housekeeping task, so an otherwise idle scheduler reports
 * 1. ScheduleOnceOnNow is tested on the real clock and has to wait for its results.
 */
using Microsoft.Extensions.Time.Testing;
using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using TaskScheduler = Talvex.Common.Utils.TaskScheduling.TaskScheduler;

namespace Talvex.Protocol.Tests.Tasks;

public class TaskSchedulerTests
{
    [Fact]
    public void OneShotRunsOnceAfterDelay_IsCompleted_AndIsSweptByHousekeeping()
    {
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(null, clock);
        var runs = 0;
        var task = scheduler.Schedule(() => runs++, 50);

        clock.Advance(TimeSpan.FromMilliseconds(49));
        Assert.Equal(0, runs);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(((PendingTask)task).IsCompleted);
        // The ended task is still listed next to housekeeping; completion does not take it off the
        // list.
        Assert.Equal(2, scheduler.TaskCount);
        // 49 + 1 + 950 brings the clock to exactly 1000 ms, when housekeeping is due.
        clock.Advance(TimeSpan.FromMilliseconds(950));
        Assert.Equal(1, scheduler.TaskCount); // housekeeping at 1 s dropped the ended task
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void PeriodicTaskKeepsRunning_EvenWhenItsActionFails_AndStopsOnRemove()
    {
        var logger = new RecordingLogger();
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(logger, clock);
        var runs = 0;
        var task = scheduler.ScheduleOnInterval(() =>
        {
            runs++;
            // Thrown on each run: the failure must be logged without ending the task, so the run
            // count keeps growing.
            throw new InvalidOperationException("boom");
        }, 0, 10, false);

        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(3, runs); // at 0, 10 and 20 ms
        Assert.Contains(logger.Lines, l => l.StartsWith("Task ") && l.Contains("executing error:") && l.Contains("boom"));
        Assert.False(((PendingTask)task).IsCompleted);

        scheduler.Remove(task);
        // Removing a task a second time must be harmless.
        scheduler.Remove(task);
        Assert.True(((PendingTask)task).IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(3, runs);
        Assert.Equal(1, scheduler.TaskCount);
    }

    [Fact]
    public void RemoveOfForeignOrUnknownHandle_DoesNothing()
    {
        var clock = new FakeTimeProvider();
        using var a = new TaskScheduler(null, clock);
        using var b = new TaskScheduler(null, clock);
        var runs = 0;
        var task = a.ScheduleOnInterval(() => runs++, 0, 10, false);

        // The handle is genuine but belongs to the other scheduler, so it must keep running there:
        // four runs, at 0, 10, 20 and 30 ms.
        b.Remove(task);
        b.Remove(new ForeignHandle());

        clock.Advance(TimeSpan.FromMilliseconds(30));
        Assert.Equal(4, runs);
        Assert.Equal(2, a.TaskCount);
    }

    [Fact]
    public void RemoveAll_EmptiesListAndStopsHousekeeping_ButLaterTasksStillRun()
    {
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(null, clock);
        var periodicRuns = 0;
        scheduler.ScheduleOnInterval(() => periodicRuns++, 0, 10, false);

        // Takes housekeeping off the list as well, hence a count of 0 and not 1.
        scheduler.RemoveAll();
        Assert.Equal(0, scheduler.TaskCount);
        // Taken after the removal, so the test does not depend on whether the run due at 0 ms had
        // already happened.
        var frozen = periodicRuns;

        var ran = false;
        var late = scheduler.Schedule(() => ran = true, 0);
        // Moves no time but lets a timer that is due now fire.
        clock.Advance(TimeSpan.Zero);
        Assert.True(ran);
        Assert.True(((PendingTask)late).IsCompleted);
        // Goes past the 1 s mark at which a sweep would have removed the ended task.
        clock.Advance(TimeSpan.FromMilliseconds(1300));
        Assert.Equal(1, scheduler.TaskCount); // no housekeeping sweeps the ended task any more
        Assert.Equal(frozen, periodicRuns);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortLivingTaskOlderThanLimit_IsDestroyedWithoutRunning(bool oneShot)
    {
        var logger = new RecordingLogger();
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(logger, clock);
        var runs = 0;
        Action action = () => runs++;
        // The one-shot call passes no flag yet is held to the same age limit as an interval task
        // marked short-living with true.
        var task = oneShot ? scheduler.Schedule(action, 30) : scheduler.ScheduleOnInterval(action, 30, 10, true);

        // The first run comes due only after the task has outlived the limit.
        clock.Advance(PendingTask.DurationMonitoringTime + TimeSpan.FromMinutes(1) + TimeSpan.FromMilliseconds(30));

        Assert.True(((PendingTask)task).IsCompleted);
        Assert.Equal(0, runs);
        var line = Assert.Single(logger.Lines);
        // Only the start of the type name is compared, because the action captures a local and so
        // is declared in a type nested in the test class.
        Assert.StartsWith("SHORT-LIVING TASK LIVES TOO LONG. Declaring type: 'Talvex.Protocol.Tests.Tasks.TaskSchedulerTests", line);
        // The age in the message is the limit plus about a minute, and the pattern accepts
        // anything from 10 to under 20 minutes.
        Assert.Matches(@"\(00:1\d:\d\d\.\d+\)'\. TASK WILL BE SELF DESTROYED!$", line);
    }

    [Fact]
    public void ShortLivingTaskWithinLimit_Runs()
    {
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(null, clock);
        var runs = 0;
        // One minute below the limit, so the age check is made on a task that is old but still
        // allowed to run.
        var firstAt = PendingTask.DurationMonitoringTime - TimeSpan.FromMinutes(1);
        var task = scheduler.ScheduleOnInterval(() => runs++, (long)firstAt.TotalMilliseconds, 1000, true);

        clock.Advance(firstAt);
        Assert.Equal(1, runs);
        Assert.False(((PendingTask)task).IsCompleted);
    }

    [Fact]
    public void MissingActionIsLoggedAndCancelsTheTask()
    {
        var logger = new RecordingLogger();
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(logger, clock);
        // Scheduling accepts the null action; it is reported when the first run comes due. The
        // task then ends, so 50 ms at a 10 ms interval still leaves a single log line.
        var task = scheduler.ScheduleOnInterval(null!, 0, 10, false);
        clock.Advance(TimeSpan.FromMilliseconds(50));
        Assert.True(((PendingTask)task).IsCompleted);
        Assert.Equal("Action is null", Assert.Single(logger.Lines));
    }

    [Fact]
    public void LongLivingTaskIsNotWatched()
    {
        var clock = new FakeTimeProvider();
        using var scheduler = new TaskScheduler(null, clock);
        var runs = 0;
        scheduler.ScheduleOnInterval(() => runs++, 0, 10, false);
        // A day is far beyond the age limit for short-living tasks. The second step shows that the
        // task still runs afterwards; only a lower bound is checked, not how many runs the jump
        // produces.
        clock.Advance(TimeSpan.FromDays(1));
        clock.Advance(TimeSpan.FromMilliseconds(10));
        Assert.True(runs >= 2);
    }

    [Fact]
    public void ScheduleOnceOnNow_RunsAndLogsFailure()
    {
        var logger = new RecordingLogger();
        // No clock is passed, so this runs in real time and the test has to wait for the work to
        // finish.
        using var scheduler = new TaskScheduler(logger);
        using var ran = new ManualResetEventSlim();

        scheduler.ScheduleOnceOnNow(ran.Set);
        scheduler.ScheduleOnceOnNow(() => throw new InvalidOperationException("bad"));

        Assert.True(ran.Wait(5000));
        // The failing action is separate from the one that sets the event, so its log line may
        // come later and is polled for.
        Eventually.Until(() => logger.Lines.Any(l => l.StartsWith("ScheduleOnceOnNow task error: ") && l.Contains("bad")));
        // Work started this way is not put on the list; the 1 is housekeeping.
        Assert.Equal(1, scheduler.TaskCount);
    }

    /// <summary>
    /// The rows break one rule at a time: a negative first delay, an interval of 0, an interval
    /// below -1, and a value of 2^32 ms in either place, which is more than a timer accepts.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(0, -2)]
    [InlineData(0, 0x1_0000_0000L)]
    [InlineData(0x1_0000_0000L, -1)]
    public void InvalidDelayOrInterval_Throws(long first, long interval)
    {
        using var scheduler = new TaskScheduler(null);
        Assert.Throws<ArgumentOutOfRangeException>(() => scheduler.ScheduleOnInterval(() => { }, first, interval, false));
        // A refused call must leave nothing behind on the list.
        Assert.Equal(1, scheduler.TaskCount);
    }

    [Fact]
    public void FactoryMakesANewSchedulerEachCall_OnItsClock()
    {
        var factory = new TaskSchedulerFactory(null);
        using var a = factory.GetTaskScheduler();
        using var b = factory.GetTaskScheduler();
        Assert.NotSame(a, b);
        Assert.Same(TimeProvider.System, factory.Clock);

        var clock = new FakeTimeProvider();
        // Held through the interface, so the clock is checked as callers of ITaskSchedulerFactory
        // see it; the run at 100 ms then shows that the scheduler uses that same clock.
        ITaskSchedulerFactory manual = new TaskSchedulerFactory(null, clock);
        Assert.Same(clock, manual.Clock);
        var runs = 0;
        using var scheduler = manual.GetTaskScheduler();
        scheduler.Schedule(() => runs++, 100);
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, runs);
    }

    private sealed class ForeignHandle : IPendingTask
    {
        /// <summary>
        /// Throws so that a scheduler which disposes a handle it did not create makes the test
        /// fail.
        /// </summary>
        public void Dispose() => throw new InvalidOperationException("must not be disposed by a foreign scheduler");
    }
}
