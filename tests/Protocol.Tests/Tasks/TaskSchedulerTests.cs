using Talvex.Common.Utils.TaskScheduling;
using Talvex.Contract.Common;
using TaskScheduler = Talvex.Common.Utils.TaskScheduling.TaskScheduler;

namespace Talvex.Protocol.Tests.Tasks;

public class TaskSchedulerTests
{
    [Fact]
    public void OneShotRunsOnceAfterDelay_IsCompleted_AndIsSweptByHousekeeping()
    {
        using var scheduler = new TaskScheduler(null);
        var runs = 0;
        var started = Environment.TickCount64;
        long ranAt = 0;
        var task = scheduler.Schedule(() => { ranAt = Environment.TickCount64; Interlocked.Increment(ref runs); }, 50);

        Assert.True(Wait.Until(() => ((PendingTask)task).IsCompleted));
        Assert.True(ranAt - started >= 40, $"ran after {ranAt - started} ms");
        Assert.True(Wait.Until(() => scheduler.TaskCount == 1), "housekeeping did not drop the ended task");
        Thread.Sleep(100);
        Assert.Equal(1, Volatile.Read(ref runs));
    }

    [Fact]
    public void PeriodicTaskKeepsRunning_EvenWhenItsActionFails_AndStopsOnRemove()
    {
        var logger = new RecordingLogger();
        using var scheduler = new TaskScheduler(logger);
        var runs = 0;
        var task = scheduler.ScheduleOnInterval(() =>
        {
            Interlocked.Increment(ref runs);
            throw new InvalidOperationException("boom");
        }, 0, 10, false);

        Assert.True(Wait.Until(() => Volatile.Read(ref runs) >= 3));
        Assert.Contains(logger.Lines, l => l.StartsWith("Task ") && l.Contains("executing error:") && l.Contains("boom"));
        Assert.False(((PendingTask)task).IsCompleted);

        scheduler.Remove(task);
        scheduler.Remove(task);
        Assert.True(((PendingTask)task).IsCompleted);
        var after = Wait.Settled(() => Volatile.Read(ref runs));
        Thread.Sleep(100);
        Assert.Equal(after, Volatile.Read(ref runs));
        Assert.Equal(1, scheduler.TaskCount);
    }

    [Fact]
    public void RemoveOfForeignOrUnknownHandle_DoesNothing()
    {
        using var a = new TaskScheduler(null);
        using var b = new TaskScheduler(null);
        var runs = 0;
        var task = a.ScheduleOnInterval(() => Interlocked.Increment(ref runs), 0, 10, false);

        b.Remove(task);
        b.Remove(new ForeignHandle());

        var before = Volatile.Read(ref runs);
        Assert.True(Wait.Until(() => Volatile.Read(ref runs) > before + 2));
        Assert.Equal(2, a.TaskCount);
    }

    [Fact]
    public void RemoveAll_EmptiesListAndStopsHousekeeping_ButLaterTasksStillRun()
    {
        using var scheduler = new TaskScheduler(null);
        var periodicRuns = 0;
        scheduler.ScheduleOnInterval(() => Interlocked.Increment(ref periodicRuns), 0, 10, false);

        scheduler.RemoveAll();
        Assert.Equal(0, scheduler.TaskCount);
        var frozen = Wait.Settled(() => Volatile.Read(ref periodicRuns));

        using var ran = new ManualResetEventSlim();
        var late = scheduler.Schedule(ran.Set, 0);
        Assert.True(ran.Wait(5000));
        Assert.True(Wait.Until(() => ((PendingTask)late).IsCompleted));
        Thread.Sleep(1300);
        Assert.Equal(1, scheduler.TaskCount); // no housekeeping sweeps the ended task any more
        Assert.Equal(frozen, Volatile.Read(ref periodicRuns));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortLivingTaskOlderThanLimit_IsDestroyedWithoutRunning(bool oneShot)
    {
        var logger = new RecordingLogger();
        var clock = new ShiftedClock();
        using var scheduler = new TaskScheduler(logger, clock);
        var runs = 0;
        Action action = () => Interlocked.Increment(ref runs);
        // Aged right after the task takes its birth time: advancing after Schedule loses to a timer firing first.
        clock.AdvanceAfterNextRead(PendingTask.DurationMonitoringTime + TimeSpan.FromMinutes(1));
        var task = oneShot ? scheduler.Schedule(action, 30) : scheduler.ScheduleOnInterval(action, 30, 10, true);

        Assert.True(Wait.Until(() => ((PendingTask)task).IsCompleted && logger.Lines.Count > 0));
        Thread.Sleep(60);
        Assert.Equal(0, Volatile.Read(ref runs));
        var line = Assert.Single(logger.Lines);
        Assert.StartsWith("SHORT-LIVING TASK LIVES TOO LONG. Declaring type: 'Talvex.Protocol.Tests.Tasks.TaskSchedulerTests", line);
        Assert.Matches(@"\(00:1\d:\d\d\.\d+\)'\. TASK WILL BE SELF DESTROYED!$", line);
    }

    [Fact]
    public void MissingActionIsLoggedAndCancelsTheTask()
    {
        var logger = new RecordingLogger();
        using var scheduler = new TaskScheduler(logger);
        var task = scheduler.ScheduleOnInterval(null!, 0, 10, false);
        Assert.True(Wait.Until(() => ((PendingTask)task).IsCompleted));
        Assert.NotEmpty(logger.Lines);
        Assert.All(logger.Lines, l => Assert.Equal("Action is null", l));
    }

    [Fact]
    public void LongLivingTaskIsNotWatched()
    {
        var clock = new ShiftedClock();
        using var scheduler = new TaskScheduler(null, clock);
        clock.Advance(TimeSpan.FromDays(1));
        var runs = 0;
        scheduler.ScheduleOnInterval(() => Interlocked.Increment(ref runs), 0, 10, false);
        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(Wait.Until(() => Volatile.Read(ref runs) >= 2));
    }

    [Fact]
    public void ScheduleOnceOnNow_RunsAndLogsFailure()
    {
        var logger = new RecordingLogger();
        using var scheduler = new TaskScheduler(logger);
        using var ran = new ManualResetEventSlim();

        scheduler.ScheduleOnceOnNow(ran.Set);
        scheduler.ScheduleOnceOnNow(() => throw new InvalidOperationException("bad"));

        Assert.True(ran.Wait(5000));
        Assert.True(Wait.Until(() => logger.Lines.Any(l => l.StartsWith("ScheduleOnceOnNow task error: ") && l.Contains("bad"))));
        Assert.Equal(1, scheduler.TaskCount);
    }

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
        Assert.Equal(1, scheduler.TaskCount);
    }

    [Fact]
    public void FactoryMakesANewSchedulerEachCall()
    {
        var factory = new TaskSchedulerFactory(null);
        using var a = factory.GetTaskScheduler();
        using var b = factory.GetTaskScheduler();
        Assert.NotSame(a, b);
    }

    private sealed class ForeignHandle : IPendingTask
    {
        public void Dispose() => throw new InvalidOperationException("must not be disposed by a foreign scheduler");
    }
}
