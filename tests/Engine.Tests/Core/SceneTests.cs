/*
 * Drives scene loads and unloads on a headless host and checks their order, timing and failure
 * handling. LoadAsync and UnloadAsync only queue a request and return a task; a later Step carries
 * the requests out, so tests queue first, step, then read the task and the journal. Scenes are
 * registered by name with a builder and, in some tests, an installer type that fills the scene's
 * injection scope. The first class covers the normal life of scenes, the second which frame and
 * which scene things fall into, and the third loads that fail and objects kept across loads.
 */
using Engine.Injection;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class SceneTests
{
    public sealed class Disposer : IDisposable
    {
        /// <summary>
        /// Lets a test see whether the injection scope that made this instance has been disposed.
        /// </summary>
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    public sealed class Installer : IInstaller
    {
        /// <summary>
        /// Each scene registered with this installer gets its own Disposer: unloading A disposes
        /// A's instance and leaves B's alone.
        /// </summary>
        public void InstallBindings(Bindings bindings) => bindings.Single<Disposer>();
    }

    /// <summary>Journals injection, post-resolve and the hooks.</summary>
    public sealed class Controller : Probe, IPostResolve
    {
        [Inject] private Disposer _disposer = null!;
        public Disposer Disposer => _disposer;

        /// <summary>
        /// Needs Journal and Tag to be set already. The builder sets them after AddComponent, which
        /// works because this call and the hooks wait until the builder has finished.
        /// </summary>
        public void OnPostResolve() => Journal.Add($"{Tag}:post-resolve(injected={_disposer != null})");
    }

    private static HeadlessHost HostWithScenes(List<string> journal, out CapturingLogSink log) =>
        HostWithScenes(journal, out log, []);

    /// <summary>
    /// Registers scenes A and B, both writing to one journal. The dictionary is filled by the
    /// builders, so a controller can be looked up only after its scene has been built.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> journal, out CapturingLogSink log, Dictionary<string, Controller> controllers)
    {
        var host = Headless.Create(out log);
        foreach (var name in new[] { "A", "B" })
        {
            host.Loop.Scenes.Register(name, scene =>
            {
                var controller = scene.CreateObject("controller").AddComponent<Controller>();
                controller.Journal = journal;
                controller.Tag = name;
                controllers[name] = controller;
                var hidden = scene.CreateObject("hidden");
                // Made inactive before the probe is added, so that probe is created with the scene
                // but gets no enable, update or disable lines.
                hidden.SetActive(false);
                var inner = hidden.AddComponent<Probe>();
                inner.Journal = journal;
                inner.Tag = name + ".hidden";
            }, typeof(Installer));
        }
        host.Loop.Scenes.SceneLoaded += s => journal.Add($"loaded {s.Name}");
        host.Loop.Scenes.SceneUnloaded += s => journal.Add($"unloaded {s.Name}");
        return host;
    }

    [Fact]
    public void Loading_injects_then_post_resolves_then_creates_and_enables_on_a_later_frame()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal, out _);

        // Only queues the load: the task is still open and not even the builder's objects have
        // journalled anything.
        var load = host.Loop.Scenes.LoadAsync("A");
        Assert.False(load.IsCompleted);
        Assert.Empty(journal);
        host.Step(0.001f);

        Assert.True(load.IsCompletedSuccessfully);
        // One frame holds the whole sequence: post-resolve, then create for all objects including
        // the hidden one, then enable, the loaded event, and finally the scene's first update.
        Assert.Equal([
            "A:post-resolve(injected=True)", "A:create", "A.hidden:create", "A:enable", "loaded A", "A:update", "A:late",
        ], journal);
        var scene = load.Done();
        Assert.Same(scene, host.Loop.Scenes.ActiveScene);
        Assert.Same(scene, host.Loop.Scenes.GetScene("A"));
        Assert.NotNull(scene.Find("hidden", includeInactive: true));
        Assert.Null(scene.Find("hidden"));
    }

    [Fact]
    public void Loads_and_unloads_run_in_request_order_and_unloading_disposes_the_scope()
    {
        var journal = new List<string>();
        var controllers = new Dictionary<string, Controller>();
        using var host = HostWithScenes(journal, out _, controllers);
        var scenes = host.Loop.Scenes;

        var loadA = scenes.LoadAsync("A");
        var loadB = scenes.LoadAsync("B");
        // Queued while A is not loaded yet. One step completes all three requests, in the order
        // they were made.
        var unloadA = scenes.UnloadAsync("A"); // waits for A's load
        host.Step(0.001f);

        Assert.True(loadA.IsCompletedSuccessfully && loadB.IsCompletedSuccessfully && unloadA.IsCompletedSuccessfully);
        var controllerA = controllers["A"];
        Assert.True(controllerA.Disposer.Disposed);
        Assert.False(controllers["B"].Disposer.Disposed);
        // The filter leaves out the create, enable and frame lines. The hidden probe has a destroy
        // line but no disable line, because it was never enabled.
        Assert.Equal(["loaded A", "loaded B", "A:disable", "A:destroy", "A.hidden:destroy", "unloaded A"],
            journal.Where(e => e.StartsWith("loaded") || e.StartsWith("unloaded") || e.StartsWith("A:d") || e.StartsWith("A.hidden:d")));
        // The load task still hands out the scene object after the unload, with its state changed.
        Assert.Equal(SceneState.Unloaded, loadA.Done().State);
        Assert.True(controllerA.GameObject.IsDestroyed);
        // A was loaded first and was active. With it gone, B takes over without a call to
        // SetActiveScene.
        Assert.Same(loadB.Done(), scenes.ActiveScene);
        Assert.Equal([loadB.Done()], scenes.LoadedScenes);
    }

    [Fact]
    public void Active_scene_takes_new_objects_and_persistent_objects_survive_unload()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal, out var log);
        var scenes = host.Loop.Scenes;
        var a = scenes.LoadAsync("A");
        var b = scenes.LoadAsync("B");
        host.Step();
        // Needed because loading B does not make it active while A is; the loose object has to
        // land in B.
        scenes.SetActiveScene(b.Done());

        var loose = host.Loop.CreateObject("loose");
        var kept = host.Loop.CreateObject("kept");
        // Takes the object out of B, so that B's unload destroys "loose" but not this one.
        kept.DontDestroyOnLoad();
        var keptProbe = kept.AddComponent<Probe>();
        keptProbe.Journal = journal;

        Assert.Same(b.Done(), loose.Scene);
        var unload = scenes.UnloadAsync("B");
        // An unregistered name does not throw at the call. It faults the returned task and is
        // logged.
        var missing = scenes.LoadAsync("Nope");
        host.Step();

        Assert.True(loose.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(keptProbe.IsActiveAndEnabled);
        Assert.Same(kept, host.Loop.Find("kept"));
        Assert.True(unload.IsCompletedSuccessfully);
        Assert.True(missing.IsFaulted);
        Assert.True(log.Contains("Nope"));
        // B was active when it was unloaded, so the remaining scene A becomes active.
        Assert.Same(a.Done(), scenes.ActiveScene);
    }
}

public class SceneTimingTests
{
    public sealed class MakesObjects : Component, IPostResolve
    {
        /// <summary>
        /// Loop.CreateObject puts the object into the active scene. Both hooks use it, so the scene
        /// must already be active when post-resolve runs, not only after the load has completed.
        /// </summary>
        public void OnPostResolve() => Loop.CreateObject("made-in-post-resolve");
        protected override void OnCreate() => Loop.CreateObject("made-in-create");
    }

    [Fact]
    public void The_first_scene_is_active_while_its_hooks_run_so_their_new_objects_land_in_it()
    {
        using var host = Headless.Create(out _);
        host.Loop.Scenes.Register("Start", scene => scene.CreateObject("maker").AddComponent<MakesObjects>());

        var load = host.Loop.Scenes.LoadAsync("Start");
        host.Step();

        var scene = load.Done();
        Assert.Same(scene, host.Loop.Scenes.ActiveScene);
        Assert.Same(scene, host.Loop.Find("made-in-post-resolve")!.Scene);
        Assert.Same(scene, host.Loop.Find("made-in-create")!.Scene);
        Assert.Equal([scene], host.Loop.Scenes.LoadedScenes);
    }

    public sealed class LeavesWreck : Component
    {
        /// <summary>
        /// Creates an object while its own scene is being torn down. Had it landed in that scene,
        /// Find could not return it with another scene afterwards.
        /// </summary>
        protected override void OnDestroy() => Loop.CreateObject("wreck");
    }

    [Fact]
    public void Objects_made_by_the_hooks_of_an_unloading_active_scene_go_to_the_scene_active_next()
    {
        using var host = Headless.Create(out _);
        host.Loop.Scenes.Register("Stay", _ => { });
        host.Loop.Scenes.Register("Leave", scene => scene.CreateObject("ship").AddComponent<LeavesWreck>());
        var stay = host.Loop.Scenes.LoadAsync("Stay");
        var leave = host.Loop.Scenes.LoadAsync("Leave");
        host.Step();
        // "Stay" was loaded first and is active, so without this line the wreck would go there
        // anyway and the test would show nothing.
        host.Loop.Scenes.SetActiveScene(leave.Done());

        host.Loop.Scenes.UnloadAsync("Leave");
        host.Step();

        Assert.Same(stay.Done(), host.Loop.Scenes.ActiveScene);
        Assert.Same(stay.Done(), host.Loop.Find("wreck")!.Scene);
    }

    [Fact]
    public void Requests_made_during_a_frame_complete_on_the_next_frame()
    {
        using var host = Headless.Create(out _);
        host.Loop.Scenes.Register("A", _ => { });
        host.Loop.Scenes.Register("B", _ => { });
        Task<Scene>? fromContinuation = null;
        Task? fromLoadedEvent = null;
        host.Loop.Scenes.SceneLoaded += s =>
        {
            if (s.Name == "A") fromLoadedEvent = host.Loop.Scenes.UnloadAsync("A");
        };
        // The posted action runs inside the first step, too late for the requests that frame
        // handles.
        host.Loop.Post(() => fromContinuation = host.Loop.Scenes.LoadAsync("A"));

        // Frame 1 runs the posted action and queues the load. Frame 2 completes the load, and its
        // event queues the unload. Frame 3 completes the unload.
        host.Step();
        Assert.False(fromContinuation!.IsCompleted);

        host.Step();
        Assert.True(fromContinuation.IsCompletedSuccessfully);
        Assert.False(fromLoadedEvent!.IsCompleted);
        Assert.NotNull(host.Loop.Scenes.GetScene("A"));

        host.Step();
        Assert.True(fromLoadedEvent.IsCompletedSuccessfully);
        Assert.Null(host.Loop.Scenes.GetScene("A"));
    }

    [Fact]
    public void A_throwing_scene_event_handler_is_logged_and_neither_fails_the_request_nor_stops_the_others()
    {
        using var host = Headless.Create(out var log);
        host.Loop.Scenes.Register("A", _ => { });
        var heard = new List<string>();
        // Added before the recording handler on purpose: a plain multicast call would stop at the
        // first exception, so "heard" fills up only if handlers are called one by one.
        host.Loop.Scenes.SceneLoaded += _ => throw new InvalidOperationException("loaded boom");
        host.Loop.Scenes.SceneLoaded += s => heard.Add("loaded " + s.Name);
        host.Loop.Scenes.SceneUnloaded += _ => throw new InvalidOperationException("unloaded boom");
        host.Loop.Scenes.SceneUnloaded += s => heard.Add("unloaded " + s.Name);

        var load = host.Loop.Scenes.LoadAsync("A");
        var unload = host.Loop.Scenes.UnloadAsync("A");
        host.Step();

        Assert.True(load.IsCompletedSuccessfully);
        Assert.True(unload.IsCompletedSuccessfully);
        Assert.Equal(["loaded A", "unloaded A"], heard);
        Assert.True(log.Contains("loaded boom") && log.Contains("unloaded boom"));
    }
}

public class SceneFailureTests
{
    public sealed class BrokenInstaller : Engine.Injection.IInstaller
    {
        /// <summary>
        /// Binds a component type as if it were a plain class, which makes the load fail even
        /// though the scene's builder succeeds.
        /// </summary>
        public void InstallBindings(Engine.Injection.Bindings bindings) => bindings.Single<Probe>();
    }

    [Theory]
    [InlineData("throwing builder")]
    [InlineData("component bound as a plain class")]
    public void A_scene_that_fails_to_load_faults_its_task_and_leaves_nothing_loaded(string failure)
    {
        using var host = Headless.Create(out var log);
        var journal = new List<string>();
        host.Loop.Scenes.Register("Bad", scene =>
        {
            var probe = scene.CreateObject("p").AddComponent<Probe>();
            probe.Journal = journal;
            // Throws after the probe has been added, so there is a half-built scene to drop.
            if (failure == "throwing builder") throw new InvalidOperationException("builder boom");
        }, failure == "throwing builder" ? null : typeof(BrokenInstaller));
        var kept = host.Loop.CreateObject("kept");
        kept.DontDestroyOnLoad();

        var load = host.Loop.Scenes.LoadAsync("Bad");
        host.Step();

        Assert.True(load.IsFaulted);
        Assert.Null(host.Loop.Scenes.GetScene("Bad"));
        // The probe existed by then, but a failed load must not run its hooks.
        Assert.DoesNotContain("p:create", journal);
        Assert.True(log.Contains("Bad"));
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void An_object_made_during_a_scene_build_and_kept_across_loads_starts_with_the_scene()
    {
        using var host = Headless.Create(out _);
        var journal = new List<string>();
        host.Loop.Scenes.Register("S", scene =>
        {
            var keeper = scene.CreateObject("keeper");
            keeper.AddComponent<Probe>().Journal = journal;
            // Moves the object to the persistent scene while the builder is still running. It must
            // still get its hooks when the scene starts.
            keeper.DontDestroyOnLoad();
        });

        host.Loop.Scenes.LoadAsync("S");
        host.Step();

        // Takes only the first two lines, because the same frame may go on to journal updates.
        Assert.Equal(["keeper:create", "keeper:enable"], journal.Take(2));
        Assert.Same(host.Loop.Scenes.Persistent, host.Loop.Find("keeper")!.Scene);
    }
}
