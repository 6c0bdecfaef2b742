/*
 * Exercises the engine's injection layer over Autofac: how bindings are shared, how members marked
 * Inject are filled and how long scopes live. Boot installs the project bindings and registers a
 * Menu scene with its own installer; a test then loads the scene and steps the host so that the
 * load can finish. The nested types are small fixtures, each shaped to bring out one rule, such as
 * private base fields, cycles or optional members. Project objects outlive scenes, while a scene's
 * scope sees the project's bindings and ends with the scene.
 */
using Autofac;
using Engine.Injection;

namespace Engine.Tests.Core;

public class InjectionTests
{
    public interface IService;
    public sealed class Service : IService;
    public interface IPerRequest;
    public sealed class PerRequest : IPerRequest;
    public sealed record Config(string Value);
    public interface IFirst;
    public interface ISecond;
    public sealed class Both : IFirst, ISecond;

    public interface IPing { IPong Pong { get; } }
    public interface IPong { IPing Ping { get; } }
    /// <summary>
    /// Ping and Pong need each other. That works because they are injected through members after
    /// construction; as constructor parameters, neither could be built first.
    /// </summary>
    public sealed class Ping : IPing
    {
        [Inject] private IPong _pong = null!;
        public IPong Pong => _pong;
    }
    public sealed class Pong : IPong
    {
        [Inject] public IPing Ping { get; private set; } = null!;
    }

    /// <summary>The injected field is private to the base class.</summary>
    public abstract class ServiceUserBase : Component
    {
        /// <summary>
        /// Reflection on a derived type does not list its base's private fields, so the injector
        /// has to walk up the base types to fill this one.
        /// </summary>
        [Inject] private IService _service = null!;
        /// <summary>
        /// Nothing binds IUnbound. Optional makes the injector leave the field null where it would
        /// otherwise throw.
        /// </summary>
        [Inject(Optional = true)] private IUnbound? _missing = null;
        public IService Service => _service;
        public bool SawServiceInCreate;
        public bool MissingLeftNull => _missing == null;
        /// <summary>
        /// Records whether injection had already happened when OnCreate ran, which components rely
        /// on to use their services there.
        /// </summary>
        protected override void OnCreate() => SawServiceInCreate = _service != null;
    }
    public interface IUnbound;
    public interface IHolder;
    public sealed class Holder : ServiceUserBase, IHolder;
    public interface ISpawned;
    public sealed class Spawned : ServiceUserBase, ISpawned;
    public interface IPanel;
    /// <summary>
    /// Needs a service that only the scene installer binds, so it can be injected from the Menu
    /// scope but not from the project scope.
    /// </summary>
    public sealed class Panel : ServiceUserBase, IPanel
    {
        [Inject] private SceneService _sceneService = null!;
        public SceneService SceneService => _sceneService;
    }
    public sealed class SceneService;

    /// <summary>
    /// Mixes constructor parameters with an injected field, so Instantiate has to serve both from
    /// its extra arguments and the bindings.
    /// </summary>
    public sealed class Made(IService service, string label, int count)
    {
        [Inject] private Config _config = null!;
        public IService Service { get; } = service;
        public string Label { get; } = label;
        public int Count { get; } = count;
        public Config Config => _config;
    }

    /// <summary>
    /// The component sits on a child of the template's root, so the binding has to search below the
    /// root to find it.
    /// </summary>
    private static readonly Template SpawnTemplate = new("spawned", root =>
        new GameObject("inner", root).AddComponent<Spawned>());

    private sealed class ProjectInstaller(Config config) : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Single<IService, Service>();
            b.Transient<IPerRequest, PerRequest>();
            b.Instance(config);
            // Binds one shared object under both interfaces and under its own class.
            b.AllInterfaces<Both>();
            b.Single<IPing, Ping>();
            b.Single<IPong, Pong>();
            b.NewComponentOnNewObject<IHolder, Holder>("holder");
            b.FromTemplate<ISpawned>(SpawnTemplate);
        }
    }

    public sealed class SceneInstaller : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Single<SceneService>();
            b.FromHierarchy<IPanel>();
        }
    }

    /// <summary>An installer that is a component of its scene, carrying its own settings.</summary>
    public sealed class HudInstaller : Component, IInstaller
    {
        public Config Settings = new("hud");
        public void InstallBindings(Bindings b) => b.Instance(Settings);
    }

    public sealed class ConfigUser : Component
    {
        [Inject] public Config Config = null!;
    }

    [Fact]
    public void A_scene_installer_can_be_a_component_of_the_scene_and_overrides_project_bindings()
    {
        using var host = Boot(out var projectConfig);
        host.Loop.Scenes.Register("Hud", scene =>
        {
            scene.CreateObject("installer").AddComponent<HudInstaller>();
            scene.CreateObject("user").AddComponent<ConfigUser>();
        }, typeof(HudInstaller));
        // Created outside the Hud scene, so it gets the project's Config although the scene binds
        // another.
        var loose = host.Loop.CreateObject("loose").AddComponent<ConfigUser>();

        // The installer comes into being in the scene's own build callback, so the scene's
        // bindings are known only after its objects have been made. The user object must still end
        // up with the installer's Config.
        var load = host.Loop.Scenes.LoadAsync("Hud");
        host.Step();

        var user = load.Done().Find("user")!.GetComponent<ConfigUser>()!;
        Assert.Equal("hud", user.Config.Value);
        Assert.Same(projectConfig, loose.Config);
    }

    /// <summary>
    /// Installs the project bindings and registers Menu without loading it; tests that need the
    /// scene load it themselves. The returned host belongs to the caller, who disposes it.
    /// </summary>
    private static HeadlessHost Boot(out Config config)
    {
        var host = Headless.Create(out _);
        config = new Config("given");
        host.Loop.Injection.Install(new ProjectInstaller(config));
        host.Loop.Scenes.Register("Menu", scene =>
        {
            var hidden = scene.CreateObject("hidden");
            // Switched off before Panel is added, so that the hierarchy binding must find a
            // component on an inactive object.
            hidden.SetActive(false);
            hidden.AddComponent<Panel>();
        }, typeof(SceneInstaller));
        return host;
    }

    [Fact]
    public void Project_bindings_share_singles_make_transients_and_resolve_field_cycles()
    {
        using var host = Boot(out var config);
        var project = host.Loop.Injection.Project;

        Assert.Same(project.Resolve<IService>(), project.Resolve<IService>());
        Assert.NotSame(project.Resolve<IPerRequest>(), project.Resolve<IPerRequest>());
        Assert.Same(config, project.Resolve<Config>());
        Assert.Same(project.Resolve<IFirst>(), project.Resolve<ISecond>());
        Assert.Same(project.Resolve<IFirst>(), project.Resolve<Both>());
        var ping = project.Resolve<IPing>();
        // Follows the cycle once round: it must come back to the same Ping, not to a second one.
        Assert.Same(ping, ping.Pong.Ping);
        Assert.Same(project.Resolve<IPong>(), ping.Pong);
        // The installer above does not bind ITime; the engine supplies it.
        Assert.Same(host.Loop.Time, project.Resolve<ITime>());
    }

    [Fact]
    public void Components_on_new_objects_and_from_templates_are_made_once_injected_and_survive_scene_loads()
    {
        using var host = Boot(out _);
        var project = host.Loop.Injection.Project;
        // Menu is loaded before the components are first resolved, so they could wrongly land in
        // it. They must go to the persistent scene, or unloading Menu would destroy objects the
        // project still shares.
        var load = host.Loop.Scenes.LoadAsync("Menu");
        host.Step();

        var holder = (Holder)project.Resolve<IHolder>();
        var spawned = (Spawned)project.Resolve<ISpawned>();

        Assert.Same(holder, project.Resolve<IHolder>());
        Assert.Same(spawned, project.Resolve<ISpawned>());
        Assert.Equal("holder", holder.GameObject.Name);
        Assert.Equal("spawned", spawned.GameObject.Parent!.Name);
        foreach (var c in new ServiceUserBase[] { holder, spawned })
        {
            Assert.Same(project.Resolve<IService>(), c.Service);
            Assert.True(c.SawServiceInCreate);
            Assert.True(c.MissingLeftNull);
            Assert.True(c.IsActiveAndEnabled);
            Assert.Same(host.Loop.Scenes.Persistent, c.GameObject.Scene);
        }

        host.Loop.Scenes.UnloadAsync("Menu");
        // The unload takes effect as the host steps, so the checks have to come after this frame.
        host.Step();
        Assert.False(holder.IsDestroyed);
        Assert.False(spawned.IsDestroyed);
    }

    [Fact]
    public void A_scene_scope_sees_project_bindings_finds_inactive_components_and_ends_with_the_scene()
    {
        using var host = Boot(out _);
        var load = host.Loop.Scenes.LoadAsync("Menu");
        host.Step();
        var scene = load.Done();
        var scope = scene.Scope!;

        var panel = (Panel)scope.Resolve<IPanel>();
        Assert.Same(scene.Find("hidden", includeInactive: true), panel.GameObject);
        Assert.Same(host.Loop.Injection.Project.Resolve<IService>(), panel.Service);
        Assert.Same(scope.Resolve<SceneService>(), panel.SceneService);
        Assert.True(panel.SawServiceInCreate);
        // A scene's binding must not leak up into the project scope.
        Assert.False(host.Loop.Injection.Project.IsRegistered<SceneService>());

        host.Loop.Scenes.UnloadAsync("Menu");
        host.Step();
        // Unloading disposes the scene's scope, and Autofac refuses to resolve from a disposed
        // one.
        Assert.Throws<ObjectDisposedException>(() => scope.Resolve<SceneService>());
    }

    [Fact]
    public void Instantiate_takes_extra_arguments_before_bindings()
    {
        using var host = Boot(out var config);

        // The arguments come in the reverse of the constructor's order, so they are matched by
        // type: 7 goes to count and the string to label. The service, which no argument fits,
        // comes from the project scope.
        var made = host.Loop.Injection.Instantiate<Made>(7, "label");

        Assert.Equal("label", made.Label);
        Assert.Equal(7, made.Count);
        Assert.Same(host.Loop.Injection.Project.Resolve<IService>(), made.Service);
        Assert.Same(config, made.Config);

        var other = new Config("extra");
        // An extra argument also reaches injected fields and wins over the project's binding of
        // the same type.
        var overridden = host.Loop.Injection.Instantiate<Made>(1, "x", other);
        Assert.Same(other, overridden.Config);
    }

    public interface IWaiter;
    public sealed class Waiter : Component, IWaiter
    {
        [Inject] public IClient Client = null!;
    }
    public interface IClient;
    public sealed class Client : IClient
    {
        [Inject] public IWaiter Waiter = null!;
    }

    private sealed class CycleInstaller : IInstaller
    {
        public void InstallBindings(Bindings b)
        {
            b.Single<IClient, Client>();
            b.NewComponentOnNewObject<IWaiter, Waiter>();
        }
    }

    /// <summary>
    /// Runs the cycle from both ends, since the side resolved first is still unfinished when the
    /// other asks for it. True starts at the component, false at the plain single.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_on_a_new_object_and_a_single_holding_each_other_resolve_to_one_of_each(bool componentFirst)
    {
        using var host = Headless.Create(out _);
        host.Loop.Injection.Install(new CycleInstaller());
        var project = host.Loop.Injection.Project;

        var waiter = (Waiter)(componentFirst ? project.Resolve<IWaiter>() : ((Client)project.Resolve<IClient>()).Waiter);

        Assert.Same(waiter, project.Resolve<IWaiter>());
        Assert.Same(project.Resolve<IClient>(), waiter.Client);
        Assert.Same(waiter, ((Client)waiter.Client).Waiter);
        Assert.True(waiter.IsActiveAndEnabled);
        // Counts the components in the persistent scene, to catch a second Waiter made and left
        // behind while the cycle was being resolved.
        Assert.Single(host.Loop.Scenes.Persistent.FindComponents<Waiter>());
    }

    public sealed class Labelled
    {
        [Inject] public string First = "";
        [Inject] public string Second = "";
        [Inject] public IService Service = null!;
    }

    [Fact]
    public void Inject_with_extra_arguments_uses_each_argument_for_one_member()
    {
        using var host = Boot(out _);
        var target = new Labelled();

        // Two members share the type string. Each argument is used up by the member it fills, so
        // First gets a and Second gets b, and the service falls back to the scope.
        Injector.InjectInto(target, host.Loop.Injection.Project, "a", "b");

        Assert.Equal("a", target.First);
        Assert.Equal("b", target.Second);
        Assert.Same(host.Loop.Injection.Project.Resolve<IService>(), target.Service);
    }

    [Fact]
    public void The_project_scope_is_built_once_and_an_unbound_field_names_itself()
    {
        using var host = Boot(out _);
        // Boot has already installed the project bindings, so a second call throws, even with no
        // installer.
        Assert.Throws<InvalidOperationException>(() => host.Loop.Injection.Install(null));

        var error = Assert.Throws<InvalidOperationException>(() =>
            Injector.InjectInto(new Panel(), host.Loop.Injection.Project));
        // The message must name the field, so that a missing binding can be traced to the member
        // that wanted it.
        Assert.Contains("_sceneService", error.Message);
    }
}
