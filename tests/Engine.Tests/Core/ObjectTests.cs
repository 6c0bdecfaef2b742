/*
 * Runs the object and component model on a headless host and checks hook order, hierarchy lookups,
 * transforms and templates. A test builds a small tree through the loop, changes it, steps frames
 * where timing matters, then compares results exactly. Probe components append lines such as
 * "probe:enable" to a list the test owns, so clearing that list between phases limits an assertion
 * to the hooks of one change. Small nested components supply special behaviour: looking up a
 * sibling, switching other probes, or throwing. Each test creates and disposes its own host, so no
 * state passes between them.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class ObjectTests
{
    public interface IMarker;
    public sealed class Marked : Component, IMarker;

    /// <summary>Looks up a sibling in its created hook, which works only once the whole tree is built.</summary>
    public sealed class SeesSibling : Component
    {
        /// <summary>
        /// Written only in OnCreate, so it stays null if that hook runs before sibling "b" exists
        /// and has its Marked.
        /// </summary>
        public Marked? Found;
        protected override void OnCreate() => Found = GameObject.Parent?.FindChild("b")?.GetComponent<Marked>();
    }

    [Fact]
    public void Lifecycle_hooks_follow_activation_and_end_of_frame_destroy()
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        var parent = host.Loop.CreateObject("parent");
        // The journal goes in with the Add call because create and enable both run before it
        // returns, as the next assertion shows.
        var probe = parent.Add<Probe>(journal);
        Assert.Equal(["probe:create", "probe:enable"], journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["probe:disable"], journal); // before SetActive returned
        Assert.False(probe.IsActiveAndEnabled);
        host.Step(0.001f);
        Assert.Equal(["probe:disable"], journal); // no update while inactive

        journal.Clear();
        parent.SetActive(true);
        // The hooks run at each assignment and are not merged: switching off and on again leaves
        // two journal lines, although the probe ends up enabled as before and gets one update.
        probe.Enabled = false;
        probe.Enabled = true;
        host.Step(0.001f);
        Assert.Equal(["probe:enable", "probe:disable", "probe:enable", "probe:update", "probe:late"], journal);

        journal.Clear();
        // Destroy only schedules the end. The object still takes part in the next frame's update
        // and late passes, and the disable and destroy hooks follow them, which is why IsDestroyed
        // is still false here.
        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        Assert.Empty(journal);
        host.Step(0.001f);
        Assert.Equal(["probe:update", "probe:late", "probe:disable", "probe:destroy"], journal);
        Assert.True(parent.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.Empty(host.Loop.Scenes.ActiveScene!.Roots);

        journal.Clear();
        // One more frame shows that a destroyed probe gets no further hooks.
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_created_but_enabled_only_on_activation()
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        var go = host.Loop.CreateObject("go");
        go.SetActive(false);
        // Creation does not wait for activation, but the enable hook does.
        go.Add<Probe>(journal);
        Assert.Equal(["probe:create"], journal);

        go.SetActive(true);
        Assert.Equal(["probe:create", "probe:enable"], journal);
    }

    [Fact]
    public void Hierarchy_keeps_child_order_and_lookups_honour_inactive_objects()
    {
        using var host = Headless.Create(out _);
        var root = host.Loop.CreateObject("root");
        var a = host.Loop.CreateObject("a", root);
        var b = host.Loop.CreateObject("b", root);
        var c = host.Loop.CreateObject("c", b);
        var ma = a.AddComponent<Marked>();
        var mc = c.AddComponent<Marked>();
        // Only b's own flag is cleared. Its child c keeps ActiveSelf true yet becomes inactive in
        // the hierarchy, and that second value decides whether the lookups below see it.
        b.SetActive(false);

        Assert.Equal([a, b], root.Children);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        Assert.Same(ma, root.GetComponentInChildren<IMarker>());
        Assert.Equal([ma], root.GetComponentsInChildren<IMarker>());
        Assert.Equal([ma, mc], root.GetComponentsInChildren<IMarker>(includeInactive: true));
        // The search starts at the inactive b, which has no Marked itself, and goes down to c.
        // Without includeInactive the same search gives null.
        Assert.Same(mc, b.GetComponentInChildren<Marked>(includeInactive: true));
        Assert.Null(b.GetComponentInChildren<Marked>());
        Assert.Null(host.Loop.Find("c"));
        Assert.Same(a, host.Loop.Find("a"));

        // Leaving the inactive parent makes c active in the hierarchy again, since its own flag
        // was never cleared, so Find now returns it.
        c.SetParent(null);
        Assert.Same(c, host.Loop.Find("c"));
        Assert.Equal([a, b], root.Children);
        // a is a child of root, so this would close a loop in the tree. The call has to throw.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }

    [Fact]
    public void World_transform_composes_parents_and_reparenting_keeps_the_world_pose()
    {
        using var host = Headless.Create(out _);
        var parent = host.Loop.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Loop.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // +X rotated a quarter turn about Y points to -Z, then scaled by 2
        AssertNear(new Vector3(10, 0, -2), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position solves for the local one: the offset from the parent is (0,
        // 4, 0), the turn about Y leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        var before = child.Transform.Position;
        // Without a parent, local and world values are the same. The old world position must
        // therefore appear as the local position, and the scale of 2 that was inherited becomes
        // the child's own.
        child.SetParent(null);
        AssertNear(before, child.Transform.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // The dot product of two unit quaternions is near 1 when they are equal. The child had no
        // rotation of its own, so it must have kept the parent's.
        Assert.True(Quaternion.Dot(parent.Transform.Rotation, child.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Instantiating_a_template_runs_hooks_once_the_whole_tree_exists()
    {
        using var host = Headless.Create(out _);
        var template = new Template("thing", root =>
        {
            // "a" is built before "b", so its create hook can find "b" only if hooks are held back
            // until the builder has returned.
            new GameObject("a", root).AddComponent<SeesSibling>();
            new GameObject("b", root).AddComponent<Marked>();
        });
        var holder = host.Loop.CreateObject("holder");

        var first = host.Loop.Instantiate<SeesSibling>(template, holder);
        var second = host.Loop.Instantiate(template);

        Assert.NotNull(first.Found);
        // The component sits on "a", whose parent is the template's root object, whose parent is
        // the holder.
        Assert.Same(holder, first.GameObject.Parent!.Parent);
        Assert.Equal("thing", second.Name);
        Assert.Contains(second, host.Loop.Scenes.ActiveScene!.Roots);
        Assert.NotSame(first, second.GetComponentInChildren<SeesSibling>());
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = Headless.Create(out var log);
        var journal = new List<string>();
        host.Loop.CreateObject("bad").AddComponent<Throwing>();
        host.Loop.CreateObject("good").AddComponent<Probe>().Journal = journal;

        host.Loop.Rendered += () => throw new InvalidOperationException("overlay boom");
        host.Step();
        host.Loop.Render();

        Assert.Contains("good:update", journal);
        Assert.True(log.Contains("update boom"));
        Assert.True(log.Contains("overlay boom"));
    }

    /// <summary>On its first update, enables one probe and disables another.</summary>
    private sealed class Switcher : Component
    {
        /// <summary>
        /// Both are cleared after the first update, so the switch happens once and later frames
        /// show only its effects.
        /// </summary>
        public Probe? ToEnable, ToDisable;
        protected override void Update()
        {
            if (ToEnable != null) ToEnable.Enabled = true;
            if (ToDisable != null) ToDisable.GameObject.SetActive(false);
            ToEnable = ToDisable = null;
        }
    }

    [Fact]
    public void Changes_made_during_updates_apply_at_once_for_disabling_and_from_the_next_frame_for_enabling()
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        // The expected journal relies on creation order: the switcher updates before the two
        // probes made after it.
        var switcher = host.Loop.CreateObject("switcher").AddComponent<Switcher>();
        var later = host.Loop.CreateObject("later").AddComponent<Probe>();
        var gone = host.Loop.CreateObject("gone").AddComponent<Probe>();
        later.Journal = gone.Journal = journal;
        later.Enabled = false;
        switcher.ToEnable = later;
        switcher.ToDisable = gone;
        // Drops the disable line that "later" has just written.
        journal.Clear();

        host.Step(0.001f);
        // "later" is enabled at once but has missed this frame's update pass, so it gets only the
        // late one. "gone" is disabled before its turn and never updates.
        Assert.Equal(["later:enable", "gone:disable", "later:late"], journal);

        journal.Clear();
        host.Step(0.001f);
        Assert.Equal(["later:update", "later:late"], journal);
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("update boom");
    }

    [Fact]
    public void An_object_made_from_a_template_remembers_it_and_can_be_made_again()
    {
        using var host = Headless.Create(out _);
        // Counts builder runs. It reaches 2 because instantiating from an object runs its
        // template's builder again.
        var built = 0;
        var template = new Template("crate", root =>
        {
            built++;
            new GameObject("lid", root);
        });
        var first = host.Loop.Instantiate(template);
        var parent = host.Loop.CreateObject("parent");
        var copy = host.Loop.Instantiate(first, parent);
        Assert.Same(template, first.Origin);
        Assert.Same(template, copy.Origin);
        Assert.Equal(2, built);
        Assert.Same(parent, copy.Parent);
        Assert.Equal("lid", Assert.Single(copy.Children).Name);
        // Only the root of an instance carries the template. Children and plain objects have no
        // origin, so there is nothing to instantiate them from and the call below throws.
        Assert.Null(first.Children[0].Origin);
        Assert.Null(parent.Origin);
        Assert.Throws<InvalidOperationException>(() => host.Loop.Instantiate(parent));
    }

    /// <summary>
    /// Compares by distance with a small tolerance, because a quarter turn in single precision does
    /// not give exact zeros.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
