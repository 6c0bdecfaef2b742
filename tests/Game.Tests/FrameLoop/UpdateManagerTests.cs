/*
 * Checks how UpdateManager registers items and ticks them as the host steps. Test items write
 * lines such as "a:update:0.05" to a journal shared with the test, and Frame steps the host once
 * and returns the update lines, so call order and delta time can be compared as text. Additions
 * and removals take effect at a tick, so a test steps once before it treats an item as registered.
 * A separate class at the end measures that a frame with many items and running timers allocates
 * nothing.
 */
using Code.App.FrameLoop;
using Engine;

namespace Game.Tests.FrameLoop;

internal class Item(string name, List<string> journal) : IUpdatable
{
    protected List<string> Journal => journal;
    protected string Name => name;
    public Action? DuringUpdate;
    public void OnUpdate(float deltaTime)
    {
        journal.Add($"{name}:update:{deltaTime:0.###}");
        // Runs after the journal line is written, so an item whose hook throws still leaves its
        // line for that frame.
        DuringUpdate?.Invoke();
    }
    public override string ToString() => name;
}

internal sealed class AllKinds(string name, List<string> journal) : Item(name, journal), IFixedUpdatable, ILateUpdatable
{
    public void OnFixedUpdate(float deltaTime) => Journal.Add($"{Name}:fixed:{deltaTime:0.###}");
    public void OnLateUpdate(float deltaTime) => Journal.Add($"{Name}:late:{deltaTime:0.###}");
}

public class UpdateManagerTests
{
    /// <summary>
    /// Two whole steps of 0.02 fit into a frame of 0.05, so a registered fixed item is called twice
    /// in such a frame.
    /// </summary>
    private readonly Rig _rig = new(new EngineOptions { FixedDeltaTime = 0.02f });
    private readonly List<string> _journal = [];
    private readonly UpdateManager _manager;

    public UpdateManagerTests()
    {
        _manager = new UpdateManager(_rig.Loop.Log, _rig.Time, _rig.Loop.Scenes);
        Assert.True(_manager.Initialize().Result.success);
    }

    private Item Make(string name) => new(name, _journal);

    /// <summary>
    /// Returns a copy, so the clear in a later call can't empty a list returned earlier. Fixed and
    /// late lines are filtered out; tests that need them step the host and read the journal
    /// directly.
    /// </summary>
    private List<string> Frame(float dt = 0.05f)
    {
        _journal.Clear();
        _rig.Host.Step(dt);
        return [.. _journal.Where(j => j.Contains(":update"))];
    }

    [Fact]
    public void The_invoker_is_one_persistent_object_that_ticks_all_three_lists()
    {
        Assert.True(_manager.Initialized);
        var invoker = _rig.Loop.Scenes.Persistent.Find(PlayerLoopInvoker.ObjectName);
        Assert.NotNull(invoker?.GetComponent<PlayerLoopInvoker>());
        var a = new AllKinds("a", _journal);
        // AllKinds fits all three Add overloads, so the cast picks the list that the item joins.
        _manager.Add((IUpdatable)a);
        _manager.Add((IFixedUpdatable)a);
        _manager.Add((ILateUpdatable)a);
        _journal.Clear();
        Assert.True(_manager.Initialize().Done().success); // a second call makes no second invoker
        _rig.Host.Step(0.05f);
        // The physics list gets the step length, not the frame time.
        Assert.Equal(["a:update:0.05", "a:fixed:0.02", "a:fixed:0.02", "a:late:0.05"], _journal);
    }

    [Fact]
    public void Deferred_changes_follow_the_table()
    {
        Item a = Make("a"), b = Make("b"), c = Make("c"), d = Make("d"), never = Make("never");
        _manager.Add(a);
        _manager.Add(a); // a double add before the tick registers once, silently
        _manager.Add(b);
        _manager.Add(c);
        Assert.Equal(["a:update:0.05", "b:update:0.05", "c:update:0.05"], Frame());

        // Carried out one after the other, these two calls would put a behind c. The expected
        // order a, b, c shows that they cancel out instead.
        _manager.Remove(a);
        _manager.Add(a); // remove then add keeps a at its place
        _manager.Add(d);
        _manager.Remove(d); // add then remove leaves d out
        _manager.Remove(never);
        Assert.Equal(["a:update:0.05", "b:update:0.05", "c:update:0.05"], Frame());
        Assert.Empty(_rig.Log.Errors);

        // b has been registered since the first frame, so this add is refused and logged at the
        // call, without waiting for a tick. The removal below still takes b out.
        _manager.Add(b);
        Assert.Equal(["[UpdateManager] Duplicate updating item: b"], _rig.Log.Errors);
        _manager.Remove(b);
        Assert.Equal(["a:update:0.05", "c:update:0.05"], Frame());
    }

    [Fact]
    public void An_item_added_during_a_tick_first_runs_next_frame()
    {
        var a = Make("a");
        var late = Make("late");
        a.DuringUpdate = () => _manager.Add(late);
        _manager.Add(a);
        Assert.Equal(["a:update:0.05"], Frame());
        // With the hook left in place, a would add late again in the second frame, when late is
        // already registered.
        a.DuringUpdate = null;
        Assert.Equal(["a:update:0.05", "late:update:0.05"], Frame());
    }

    [Fact]
    public void Null_and_duplicate_registrations_log_their_messages_and_change_nothing()
    {
        var a = new AllKinds("a", _journal);
        _manager.Add((IUpdatable)null!);
        _manager.Remove((IFixedUpdatable)null!);
        _manager.Add((IFixedUpdatable)a);
        _manager.Add((ILateUpdatable)a);
        // The tick makes the two adds above count as registered. Without it the repeated adds
        // below would merge with them silently and log nothing.
        Frame();
        _manager.Add((IFixedUpdatable)a);
        _manager.Add((ILateUpdatable)a);
        Assert.Equal(
        [
            "[UpdateManager] Trying to add NULL item!",
            "[UpdateManager] Trying to remove NULL item!",
            "[UpdateManager] Duplicate fixedUpdating item: a",
            "[UpdateManager] Duplicate lateUpdating item: a",
        ], _rig.Log.Errors);
        _journal.Clear();
        // A frame of 0.02 has room for one fixed step, even with 0.01 left over from the frame
        // before. One line of each kind therefore means that the refused adds left no second
        // entry.
        _rig.Host.Step(0.02f);
        Assert.Equal(["a:fixed:0.02", "a:late:0.02"], _journal);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_rest_of_the_list_still_runs()
    {
        var a = Make("a");
        var b = Make("b");
        a.DuringUpdate = () => throw new InvalidOperationException("boom");
        _manager.Add(a);
        _manager.Add(b);
        Assert.Equal(["a:update:0.05", "b:update:0.05"], Frame());
        var error = Assert.Single(_rig.Log.Errors);
        Assert.StartsWith("[UpdateManager] ", error);
        Assert.Contains("boom", error);
        // The same lines in a second frame show that an item stays registered after it throws.
        Assert.Equal(["a:update:0.05", "b:update:0.05"], Frame());
    }

    [Fact]
    public void The_invoker_survives_scene_switches()
    {
        _rig.Loop.Scenes.Register("S", s => s.CreateObject("x"));
        var a = Make("a");
        _manager.Add(a);
        _rig.Loop.Scenes.LoadAsync("S");
        Frame();
        _rig.Loop.Scenes.UnloadAsync("S");
        Frame();
        Assert.Equal(["a:update:0.05"], Frame());
    }
}

public class FrameLoopAllocationTests
{
    /// <summary>
    /// Sums instead of writing to a journal, because building strings in the callbacks would itself
    /// allocate and spoil the measurement.
    /// </summary>
    private sealed class Counter : IUpdatable, IFixedUpdatable
    {
        public float Sum;
        public void OnUpdate(float deltaTime) => Sum += deltaTime;
        public void OnFixedUpdate(float deltaTime) => Sum += deltaTime;
    }

    [Fact]
    public void A_frame_of_registered_items_and_running_timers_allocates_nothing()
    {
        using var rig = new Rig();
        var loop = rig.Loop;
        var updates = new UpdateManager(loop.Log, loop.Time, loop.Scenes);
        updates.Initialize();
        for (var i = 0; i < 1000; i++)
        {
            var counter = new Counter();
            updates.Add((IUpdatable)counter);
            updates.Add((IFixedUpdatable)counter);
        }
        var timers = new TimerManager(updates, loop.Log);
        timers.Initialize();
        // The duration is far beyond the time stepped here, so no timer ends while frames are
        // measured.
        for (var i = 0; i < 100; i++) timers.StartTimer<SecondTickTimer>(1e9f);
        // Applies the deferred registrations, so their cost falls outside the measured frames.
        rig.Host.Step(10);

        // Measured once the frame has settled: a loaded machine may push one-off first-time work into any short warm-up.
        Assert.Equal(0, SteadyAllocation.Of(() => rig.Host.Step(1, 1f / 60f), measured: 100));
        // Guards the measurement: had timers ended early, the frames would have carried less work
        // than the test claims.
        Assert.Equal(100, timers.Running.Count);
    }
}
