/*
 * Runs the panel controller against a small scene built in code, and tests the property bag on its
 * own. The panels write their open, close, disable and receive calls into one shared list, so a
 * test reads the order of calls across panels from that list. The test constructor registers the
 * scene, starts its loading, steps the host once to finish it, finds the controller and empties
 * the list. Tests then open and close panels through the controller or the panel itself and
 * compare the list with the expected order.
 */
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Scenes;

namespace Game.Tests.Ui;

/// <summary>
/// Abstract, so that the sealed classes below differ only in their type. The controller finds a
/// panel by its exact class, which is why a lookup by this base class gives null.
/// </summary>
public abstract class JournalPanel : CustomPanelBase
{
    /// <summary>
    /// Starts as the panel's own list and is replaced by the fixture's shared one in Add. The
    /// handlers read the field when they run, so entries written after that swap go to the shared
    /// list.
    /// </summary>
    public List<string> Journal = [];
    public IPanelPropertiesProvider? Received;
    public IPanelPropertiesProvider? InitializedWith;

    protected override void OnCreate()
    {
        OpenEvent += () => Journal.Add(Name + ":open");
        // Names the panel passed with the event, not the one that subscribed, so a wrong argument
        // would show up in the journal.
        CloseEvent += p => Journal.Add(p.Name + ":close");
    }

    protected override void OnDisable() => Journal.Add(Name + ":disable");

    protected override Task InitializeChild(IPanelPropertiesProvider provider)
    {
        InitializedWith = provider;
        return Task.CompletedTask;
    }

    public override void ReceiveDataFromStack(IPanelPropertiesProvider provider)
    {
        // Keeps the reference itself, so a test can check that the very same bag was handed down.
        Received = provider;
        Journal.Add(Name + ":received");
    }
}

public sealed class PanelA : JournalPanel;
public sealed class PanelB : JournalPanel;
public sealed class PanelC : JournalPanel;
public sealed class PanelNested : JournalPanel;
/// <summary>
/// Not added to the scene by BuildScene, so opening it takes the path for a class that is not
/// found.
/// </summary>
public sealed class PanelMissing : JournalPanel;

public sealed class PanelSceneInstaller : IInstaller
{
    public void InstallBindings(Bindings bindings) => PanelBindings.Install(bindings);
}

public class PanelTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly List<string> _journal = [];
    private readonly PanelController _controller;

    public PanelTests()
    {
        _rig.Loop.Scenes.Register("Panels", BuildScene, typeof(PanelSceneInstaller));
        var scene = _rig.Loop.Scenes.LoadAsync("Panels");
        // The load needs a host step to finish. Without it, reading the result on the next line
        // would wait for a task that nothing moves on.
        _rig.Host.Step();
        _controller = scene.Result.FindComponent<PanelController>(true)!;
        // Drops entries written while the scene was loading, so each test starts from an empty
        // journal.
        _journal.Clear();
    }

    private void BuildScene(Scene scene)
    {
        var root = scene.CreateObject("PanelRoot");
        root.AddComponent<PanelsProvider>();
        root.AddComponent<PanelController>();
        // The order of creation matters: the provider test expects A, B, C. The plain object
        // between them carries no panel and must be passed over, and Nested hangs under C so that
        // it is not a direct child of the root.
        Add<PanelA>(root, "A");
        Add<PanelB>(root, "B");
        new GameObject("plain", root);
        var c = Add<PanelC>(root, "C");
        Add<PanelNested>(c.GameObject, "Nested");
    }

    private T Add<T>(GameObject parent, string name) where T : JournalPanel, new()
    {
        var go = new GameObject(name, parent);
        // Switched off before the panel component is added, so the panel starts out closed. An
        // entry written during AddComponent would go to the panel's own list, because the shared
        // one is assigned only afterwards.
        go.SetActive(false);
        var panel = go.AddComponent<T>();
        panel.Journal = _journal;
        return panel;
    }

    public void Dispose() => _rig.Dispose();

    private T Panel<T>() where T : ICustomPanel => (T)_controller.Get<T>()!;

    private ICustomPanel? Open<T>(bool stack = false, Dictionary<string, object>? bag = null) where T : ICustomPanel
    {
        var task = _controller.Open<T>(stack, bag, true);
        return task.Done();
    }

    [Fact]
    public void Before_any_open_nothing_is_current_and_closing_finds_nothing()
    {
        Assert.Equal("unknown", _controller.GetCurrentPanelName());
        _controller.CloseAllOpened();
        Assert.True(_controller.Close<PanelA>().IsCompletedSuccessfully);
        Assert.False(_controller.IsOnTop<PanelA>());
        Assert.Empty(_journal);
    }

    [Fact]
    public void Panels_are_the_direct_children_inactive_included()
    {
        var panels = _rig.Loop.Scenes.FindComponent<PanelsProvider>(true)!.Get();
        Assert.Equal(["A", "B", "C"], panels.Select(p => p.Name));
        Assert.Null(_controller.Get<PanelNested>());
        Assert.Null(_controller.Get<JournalPanel>()); // exact class only
    }

    [Fact]
    public void Opening_A_while_B_is_open_closes_B_first()
    {
        // Opening B writes an entry of its own, so the journal is cleared to leave only the switch
        // from B to A.
        Open<PanelB>();
        _journal.Clear();
        var a = Open<PanelA>();
        Assert.Equal(["B:disable", "B:close", "A:open"], _journal);
        Assert.False(Panel<PanelB>().GameObject.ActiveSelf);
        Assert.True(Panel<PanelA>().GameObject.ActiveSelf && a!.IsOpened);
        Assert.Equal("A", _controller.GetCurrentPanelName());
        Assert.True(_controller.IsOnTop<PanelA>());
    }

    [Fact]
    public void A_stacked_panel_closed_with_a_bag_hands_it_down_before_its_close_event()
    {
        Open<PanelA>();
        Open<PanelC>(stack: true);
        Assert.True(Panel<PanelA>().IsOpened);
        Assert.True(_controller.IsOnTop<PanelC>());
        _journal.Clear();
        var bag = new PanelPropertiesProvider(new() { ["reward"] = 5 });
        // Closes through the panel, not the controller, and the controller still makes A the top
        // panel again. A gets the bag before C's close event, so a listener to that event can
        // already rely on A having the data.
        Panel<PanelC>().Close(bag);
        Assert.Equal(["C:disable", "A:received", "C:close"], _journal);
        Assert.Same(bag, Panel<PanelA>().Received);
        Assert.True(_controller.IsOnTop<PanelA>());

        Open<PanelC>(stack: true);
        _journal.Clear();
        // Closed without a bag, C causes no receive call on the panel below.
        Panel<PanelC>().Close();
        Assert.Equal(["C:disable", "C:close"], _journal);
    }

    [Fact]
    public void Reopening_the_current_class_closes_then_opens_it()
    {
        Open<PanelA>();
        _journal.Clear();
        Open<PanelA>();
        Assert.Equal(["A:disable", "A:close", "A:open"], _journal);
        Assert.True(Panel<PanelA>().IsOpened);
    }

    [Fact]
    public void An_unknown_class_logs_and_changes_nothing()
    {
        Open<PanelA>();
        // The failed lookup leaves A open and on top, so an unknown class must be detected before
        // the current panel is closed.
        Assert.Null(Open<PanelMissing>());
        Assert.Contains("Panel 'PanelMissing' not found!", _rig.Log.Errors);
        Assert.True(_controller.IsOnTop<PanelA>());
    }

    [Fact]
    public void Close_by_class_clears_the_current_then_the_remembered_one_comes_back()
    {
        Open<PanelA>();
        Open<PanelB>(stack: true);
        Assert.True(_controller.Close<PanelB>().IsCompletedSuccessfully);
        Assert.True(_controller.IsOnTop<PanelA>());
        Assert.True(_controller.Close<PanelA>().IsCompletedSuccessfully);
        // The remembered panel is never cleared: it is current again though closed.
        Assert.Equal("A", _controller.GetCurrentPanelName());
        Assert.False(Panel<PanelA>().IsOpened);
    }

    [Fact]
    public void Open_hands_a_bag_of_the_given_properties_to_initialise()
    {
        var panel = (PanelA)Open<PanelA>(bag: new() { ["count"] = 3 })!;
        Assert.Equal(3, panel.InitializedWith!.Get<int>("count"));
        // The dictionary is wrapped in a provider, and the panel keeps that same instance for
        // later reads.
        Assert.Same(panel.InitializedWith, panel.GetPropertiesProvider());
        var plain = (PanelB)Open<PanelB>()!;
        // Opening without a bag still hands over a provider, one that lacks the name, so
        // InitializeChild need not expect null here.
        Assert.False(plain.InitializedWith!.TryGetValue<int>("count", out _));
    }
}

public class PropertyBagTests
{
    [Fact]
    public void Missing_names_raise_no_such_parameter_and_try_reads_false()
    {
        var bag = new PanelPropertiesProvider();
        // ThrowsAny accepts derived exception types, so the test fixes the message and leaves the
        // type open.
        var error = Assert.ThrowsAny<Exception>(() => bag.Get<int>("x"));
        Assert.Equal("No such parameter x", error.Message);
        Assert.False(bag.TryGetValue<int>("x", out var value));
        Assert.Equal(0, value);
        Assert.False(bag.TryGetValue<string>("x", out var text));
        Assert.Null(text);
    }

    [Fact]
    public void Values_convert_only_to_their_own_type_or_a_base()
    {
        // The values are boxed, so the byte 7 cannot be read as an int although the number would
        // fit. The name "none" is present with a null value, which is a different case from a
        // missing name.
        var bag = new PanelPropertiesProvider(new() { ["b"] = (byte)7, ["flag"] = true, ["list"] = new List<int> { 1 }, ["none"] = null! });
        Assert.Equal((byte)7, bag.Get<byte>("b"));
        Assert.Throws<InvalidCastException>(() => bag.Get<int>("b"));
        Assert.True(bag.Get<bool>("flag"));
        Assert.NotNull(bag.Get<IEnumerable<int>>("list"));
        Assert.Null(bag.Get<string>("none"));
        // A plain unboxing of null would throw NullReferenceException. The bag must report
        // InvalidCastException instead, while the same null reads fine as a string.
        Assert.Throws<InvalidCastException>(() => bag.Get<int>("none"));
        Assert.True(bag.TryGetValue<IReadOnlyList<int>>("list", out var list));
        Assert.Single(list);
    }
}
