/*
 * Tests the timers, the TimerManager that updates them, and DelayAwaiter. Timers are first driven
 * by hand through Update to fix when they expire, tick and loop. The manager tests call OnUpdate
 * directly, or run a real UpdateManager in a Rig; starts and stops reach the Running list at the
 * next update. DelayAwaiterTests runs the component in a Rig, where frames move the game clock and
 * Advance moves the wall clock.
 */
using Code.App.FrameLoop;
using Engine;
using Timer = Code.App.FrameLoop.Timer;

namespace Game.Tests.FrameLoop;

/// <summary>
/// A timer is running, expired or reset; reset means not expired, with a duration of 0.
/// </summary>
public class TimerTests
{
    [Fact]
    public void Three_seconds_in_steps_of_1_2_expire_on_the_third_update()
    {
        var timer = new Timer();
        var expired = 0;
        timer.ExpiredEvent += _ => expired++;
        timer.Start(3);
        var seconds = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // The time left runs 1.8, 0.6, 0 and reads as 2, 1, 0 whole seconds. The steps add up
            // to 3.6, but the lapsed time stops at the duration of 3.
            timer.Update(1.2f);
            seconds.Add(timer.SecondsRemaining);
        }
        Assert.Equal([2, 1, 0], seconds);
        Assert.True(timer.Expired);
        Assert.Equal(1, expired);
        Assert.Equal(0, timer.TimeRemaining);
        Assert.Equal(3, timer.SecondsLapsed);
        Assert.Equal(1, timer.Progress);
        // An expired timer does not raise its event again on further updates.
        timer.Update(5);
        Assert.Equal(1, expired);
    }

    [Theory]
    [InlineData(false, 0f, 0)] // new timers count as expired: no event
    [InlineData(true, 0f, 1)] // a running one expires at once
    [InlineData(true, -2f, 1)] // a negative duration is 0
    public void Start_with_no_duration(bool running, float duration, int events)
    {
        var timer = new Timer();
        // Puts the timer in the running state. The handler is attached afterwards, so it hears
        // just the Start under test.
        if (running) timer.Start(10);
        var expired = 0;
        timer.ExpiredEvent += _ => expired++;
        timer.Start(duration);
        Assert.True(timer.Expired);
        Assert.Equal(0, timer.Duration);
        Assert.Equal(events, expired);
    }

    [Fact]
    public void Stop_reset_and_elapsed_time_move_between_the_three_states()
    {
        var timer = new Timer();
        timer.Start(4);
        timer.Update(1);
        // Stop(false) keeps the duration of 4, which is why an elapsed time of 2 can set the timer
        // running again.
        timer.Stop(false);
        Assert.True(timer.Expired);
        timer.SetElapsedTime(2); // below the duration: runs again
        Assert.False(timer.Expired);
        timer.Update(1);
        Assert.Equal(3, timer.TimeLapsed);

        // Stop(true) clears both numbers and leaves the timer not expired, so even a short update
        // then completes it.
        timer.Stop(true);
        Assert.Equal((false, 0f, 0f), (timer.Expired, timer.Duration, timer.TimeLapsed));
        var expired = 0;
        timer.ExpiredEvent += _ => expired++;
        timer.Update(0.1f); // a reset timer expires on its next update
        Assert.Equal(1, expired);
    }

    [Fact]
    public void Continue_keeps_the_elapsed_time_modulo_the_old_duration()
    {
        var timer = new Timer();
        timer.Start(2);
        timer.Update(1.5f);
        timer.Continue(10);
        Assert.Equal((1.5f, 10f), (timer.TimeLapsed, timer.Duration));
        // Sets the elapsed time outright. The next call takes 3.5 modulo the old 10, so 3.5 stays
        // although it exceeds the new duration; modulo 3 it would be 0.5.
        timer.Continue(3.5f, 10);
        timer.Continue(3);
        Assert.Equal(3.5f, timer.TimeLapsed);
    }

    /// <summary>
    /// Three updates reach 1.2 and tick. The surplus 0.2 is dropped: carried over, it would bring
    /// the next tick at update 5, where the total is 2.0.
    /// </summary>
    [Fact]
    public void Second_ticks_come_on_the_third_and_sixth_update_of_0_4()
    {
        var timer = new SecondTickTimer();
        var ticks = new List<int>();
        var update = 0;
        timer.TickEvent += _ => ticks.Add(update);
        timer.Start(10);
        for (update = 1; update <= 7; update++) timer.Update(0.4f);
        Assert.Equal([3, 6], ticks);
    }

    /// <summary>
    /// Within one update the expiry is reported before the tick. The second Update adds nothing, as
    /// the timer has expired by then.
    /// </summary>
    [Fact]
    public void A_second_tick_still_fires_in_the_update_that_expires()
    {
        var timer = new SecondTickTimer();
        var journal = new List<string>();
        timer.ExpiredEvent += _ => journal.Add("expired");
        timer.TickEvent += _ => journal.Add("tick");
        timer.Start(1);
        timer.Update(1);
        timer.Update(1);
        Assert.Equal(["expired", "tick"], journal);
    }

    /// <summary>
    /// A loop drops the surplus: 1.5 against 1 fires once and leaves 0 elapsed, so another full
    /// second is needed. A length of 0 has to end as expired, or it would fire again on later
    /// updates.
    /// </summary>
    [Fact]
    public void A_looped_timer_starts_over_and_one_of_no_length_expires_once()
    {
        var looped = new LoopedTimer();
        var expired = 0;
        looped.ExpiredEvent += _ => expired++;
        looped.Start(1);
        looped.Update(1.5f);
        Assert.Equal((1, false, 0f), (expired, looped.Expired, looped.TimeLapsed));
        looped.Update(1);
        Assert.Equal(2, expired);

        var empty = new LoopedTimer();
        var emptyExpired = 0;
        empty.ExpiredEvent += _ => emptyExpired++;
        empty.Start(0);
        empty.Update(1);
        Assert.Equal(1, emptyExpired);
        Assert.True(empty.Expired);
    }
}

public class TimerManagerTests
{
    /// <summary>
    /// Takes registrations without calling back, so the tests decide when OnUpdate runs and with
    /// what step.
    /// </summary>
    private sealed class Registry : IFrameUpdatingService
    {
        public readonly List<IUpdatable> Added = [];
        public bool Initialized => true;
        public Task<Zun.Core.Result> Initialize() => Task.FromResult(Zun.Core.Result.Success());
        public void Add(IUpdatable updatable) => Added.Add(updatable);
        public void Add(IFixedUpdatable fixedUpdatable) { }
        public void Add(ILateUpdatable lateUpdatable) { }
        public void Remove(IUpdatable updatable) { }
        public void Remove(IFixedUpdatable fixedUpdatable) { }
        public void Remove(ILateUpdatable lateUpdatable) { }
    }

    private readonly CapturingLogSink _log = new();
    private readonly Registry _registry = new();
    private readonly TimerManager _manager;

    public TimerManagerTests() => _manager = new TimerManager(_registry, new EngineLog(_log));

    [Fact]
    public void Initialise_registers_with_the_frame_loop_and_timers_run_on_game_time()
    {
        using var rig = new Rig();
        // With a real UpdateManager, initialising the TimerManager is what makes host frames reach
        // the timer.
        var loop = new UpdateManager(rig.Loop.Log, rig.Time, rig.Loop.Scenes);
        loop.Initialize();
        var manager = new TimerManager(loop, rig.Loop.Log);
        Assert.True(manager.Initialize().Done().success);
        Assert.True(manager.Initialized);
        var timer = manager.StartTimer<Timer>(1);
        rig.Host.Step(0.25f);
        rig.Host.Step(0.25f);
        // The frame that picks up the new timer already counts towards it: 2 * 0.25.
        Assert.Equal(0.5f, timer.TimeLapsed);
        rig.Loop.Time.TimeScale = 0;
        // On unscaled time these frames would add 1.25 s and expire the timer.
        rig.Host.Step(5, 0.25f);
        Assert.False(timer.Expired);
        rig.Loop.Time.TimeScale = 1;
        // Two frames bring 0.5 up to 1 and expire the timer; the third takes it off the list.
        rig.Host.Step(3, 0.25f);
        Assert.True(timer.Expired);
        Assert.Empty(manager.Running);
    }

    /// <summary>
    /// The first update both lists the timer and advances it. The second expires it but leaves it
    /// listed until the third, so a reader of Running can meet an expired timer.
    /// </summary>
    [Fact]
    public void Starts_and_stops_land_at_the_next_frame_and_expired_timers_leave_the_frame_after()
    {
        var timer = _manager.StartTimer<Timer>(1);
        Assert.Empty(_manager.Running);
        _manager.OnUpdate(0.5f);
        Assert.Equal([timer], _manager.Running);
        _manager.OnUpdate(0.5f);
        Assert.True(timer.Expired);
        Assert.Equal([timer], _manager.Running);
        _manager.OnUpdate(0.5f);
        Assert.Empty(_manager.Running);
    }

    [Fact]
    public void Restart_stop_then_start_and_start_then_stop_within_a_frame()
    {
        var a = _manager.StartTimer<Timer>(5);
        _manager.OnUpdate(2);
        _manager.StartTimer(a, 5); // restart: from 0, listed once
        Assert.Equal(0, a.TimeLapsed);
        _manager.OnUpdate(1);
        Assert.Equal([a], _manager.Running);
        Assert.Equal(1, a.TimeLapsed);

        // The last request within a frame wins: stop then start stays listed, while start then
        // stop, below, does not get listed.
        _manager.StopTimer(a, false);
        _manager.StartTimer(a, 5);
        _manager.OnUpdate(1);
        Assert.Equal([a], _manager.Running);
        Assert.False(a.Expired);

        var b = new Timer();
        _manager.StartTimer(b, 5);
        _manager.StopTimer(b, false);
        _manager.OnUpdate(1);
        Assert.Equal([a], _manager.Running);
        Assert.True(b.Expired);
    }

    [Fact]
    public void A_handler_that_restarts_its_timer_keeps_it_running_without_a_gap()
    {
        var timer = _manager.StartTimer<SecondTickTimer>(1);
        var expired = 0;
        timer.ExpiredEvent += t =>
        {
            expired++;
            // This runs while OnUpdate is still busy and must win over the removal that expiry
            // would bring. Five expiries in five updates show that no frame is lost.
            _manager.StartTimer((SecondTickTimer)t, 1);
        };
        for (var i = 0; i < 5; i++) _manager.OnUpdate(1);
        Assert.Equal(5, expired);
        Assert.Equal([timer], _manager.Running);
    }

    [Fact]
    public void Stop_of_null_logs_and_a_throwing_timer_does_not_stop_the_others()
    {
        _manager.StopTimer(null, true);
        Assert.Equal(["[TimerManager] Trying to stop NULL timer!"], _log.Errors);
        _log.Clear();

        // This timer is started before the good one. If its exception ended the update, the good
        // timer would miss its 2 s and stay at 0.1.
        var bad = _manager.StartTimer<Timer>(1);
        bad.ExpiredEvent += _ => throw new InvalidOperationException("handler failed");
        var good = _manager.StartTimer<Timer>(10);
        _manager.OnUpdate(0.1f);
        _manager.OnUpdate(2);
        Assert.Equal(2.1f, good.TimeLapsed, 3);
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("[TimerManager] ", error);
        Assert.Contains("handler failed", error);
        // The bad timer counts as expired although its handler threw, so it leaves the list as
        // usual.
        _manager.OnUpdate(0.1f);
        Assert.Equal([good], _manager.Running);
    }
}

/// <summary>
/// Delay with one argument waits on the game clock, the overload with a callback on the wall clock;
/// both take milliseconds.
/// </summary>
public class DelayAwaiterTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly DelayAwaiter _awaiter;

    public DelayAwaiterTests()
    {
        _awaiter = _rig.Loop.Scenes.Persistent.CreateObject("DelayAwaiter").AddComponent<DelayAwaiter>();
        // Set before a delay is requested, so that Advance decides when wall clock delays end.
        _awaiter.WallClock = _rig.Wall;
        _rig.Host.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Delay_0_completes_at_the_first_frame_with_a_later_clock_and_same_delays_together()
    {
        // One main-thread call makes the four requests, so they share a clock reading; -100
        // behaves as 0. The steps then bring the game clock to 50, 90 and 110 ms, and both 100 ms
        // delays end at the third.
        var (zero, a, b, negative) = _rig.OnMain(() => (_awaiter.Delay(0), _awaiter.Delay(100), _awaiter.Delay(100), _awaiter.Delay(-100)));
        Assert.False(zero.IsCompleted); // the request's own frame does not count
        Assert.False(negative.IsCompleted);
        _rig.Host.Step(0.05f);
        Assert.True(zero.IsCompleted && negative.IsCompleted);
        _rig.Host.Step(0.04f);
        Assert.False(a.IsCompleted);
        _rig.Host.Step(0.02f);
        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Equal(0, _awaiter.Pending);
    }

    [Fact]
    public void Game_clock_delays_hold_at_time_scale_0_while_wall_clock_delays_complete()
    {
        _rig.Loop.Time.TimeScale = 0;
        var called = false;
        var onMain = false;
        var (game, wall) = _rig.OnMain(() => (_awaiter.Delay(10), _awaiter.Delay(500, () =>
        {
            called = true;
            onMain = _rig.Loop.Context.IsMainThread;
        })));
        // Both keep waiting: scaled time stands still, and stepping the host does not move the
        // wall clock.
        _rig.Host.Step(10, 1f);
        Assert.False(game.IsCompleted);
        Assert.False(called);
        _rig.Advance(499);
        Assert.False(called);
        // This is the 500th millisecond. The frame that follows gives the callback its turn on the
        // main thread.
        _rig.Advance(1);
        _rig.Host.Step();
        Assert.True(called && onMain);
        Assert.True(wall.IsCompletedSuccessfully);
        Assert.False(game.IsCompleted);
        _rig.Loop.Time.TimeScale = 1;
        // The game delay was held, not cancelled, and 50 ms now covers its 10.
        _rig.Host.Step(0.05f);
        Assert.True(game.IsCompleted);
    }

    [Fact]
    public void A_negative_wall_delay_counts_as_0_and_a_missing_callback_is_fine()
    {
        // Passing null instead of leaving the argument out selects the wall clock overload.
        var wall = _rig.OnMain(() => _awaiter.Delay(-50, null));
        _rig.Host.Step();
        _rig.Host.Step();
        Assert.True(wall.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_delay_asked_for_while_completions_run_waits_for_a_later_frame()
    {
        Task? second = null;
        _rig.OnMain(() =>
        {
            // ExecuteSynchronously runs the continuation inside the completion, so the new delay
            // is added while the awaiter is finishing others. Completing it in the same pass would
            // let a chain of zero delays hold up the frame.
            _awaiter.Delay(0).ContinueWith(_ => second = _awaiter.Delay(0), TaskContinuationOptions.ExecuteSynchronously);
        });
        _rig.Host.Step();
        Assert.NotNull(second);
        Assert.False(second!.IsCompleted);
        _rig.Host.Step();
        Assert.True(second.IsCompleted);
    }
}
