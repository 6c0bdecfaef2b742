using Autofac;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>Owns the project scope and makes, injects and starts the scope of every scene.</summary>
public sealed class InjectionRoot
{
    private readonly EngineLoop _loop;
    private IContainer? _project;

    internal InjectionRoot(EngineLoop loop) => _loop = loop;

    public bool IsInstalled => _project != null;

    /// <summary>The project scope, built on first use when no installer was given.</summary>
    public ILifetimeScope Project => _project ?? Install(null);

    /// <summary>Builds the project scope from its installer; runs once, before any object is injected.</summary>
    public ILifetimeScope Install(IInstaller? installer)
    {
        if (_project != null) throw new InvalidOperationException("The project scope is already built");
        var builder = new ContainerBuilder();
        var loop = _loop;
        builder.RegisterInstance(loop).ExternallyOwned();
        builder.RegisterInstance(loop.Time).As<ITime>().ExternallyOwned();
        builder.RegisterInstance(loop.Scenes).As<IScenes>().AsSelf().ExternallyOwned();
        builder.RegisterInstance(loop.Log).As<ILog>().ExternallyOwned();
        builder.RegisterInstance(loop.Application).As<IApplication>().ExternallyOwned();
        builder.RegisterInstance(loop.Preferences).As<IPreferences>().ExternallyOwned();
        builder.RegisterInstance(loop.Resources).As<IResources>().ExternallyOwned();
        builder.RegisterInstance(loop.Platform).As<IPlatform>().ExternallyOwned();
        // Made when first asked for, as the loop makes them: a scope that never plays a sound opens no device.
        builder.Register(_ => loop.Ui).AsSelf().ExternallyOwned();
        builder.Register(_ => loop.Audio).AsSelf().ExternallyOwned();
        installer?.InstallBindings(new Bindings(builder, loop, null));
        _project = builder.Build();
        loop.Scenes.Persistent.Scope = _project;
        return _project;
    }

    /// <summary>Makes a class with constructor and field injection from the project scope.</summary>
    public T Instantiate<T>(params object[] extraArgs) where T : class => Injector.Instantiate<T>(Project, extraArgs);

    internal void Inject(Component component)
    {
        if (component.Injected) return;
        component.Injected = true;
        if (!Injector.HasInjectMembers(component.GetType())) return;
        Injector.InjectInto(component, component.GameObject.Scene.Scope ?? Project);
    }

    /// <summary>Scope, injection, post-resolve, then the created and enabled hooks of a built scene.</summary>
    internal void StartScene(Scene scene, Type? installerType)
    {
        var project = Project;
        var installer = installerType == null ? null : FindOrMakeInstaller(scene, installerType, project);
        scene.Scope = project.BeginLifetimeScope(scene, builder =>
        {
            builder.RegisterInstance(scene).ExternallyOwned();
            installer?.InstallBindings(new Bindings(builder, _loop, scene));
        });

        var all = new List<Component>();
        // Resolving a binding may add objects to the scene; they are injected in the same pass.
        while (true)
        {
            all.Clear();
            foreach (var root in scene.RootList) root.CollectComponents(all);
            var fresh = all.FindAll(c => !c.Injected);
            if (fresh.Count == 0) break;
            foreach (var c in fresh) Inject(c);
        }

        foreach (var c in all)
            if (c is IPostResolve post && !c.Destroyed)
            {
                try { post.OnPostResolve(); }
                catch (Exception e) { _loop.Log.Exception(e); }
            }

        scene.State = SceneState.Loaded;
        all.Clear();
        foreach (var root in scene.RootList) root.CollectComponents(all);
        _loop.Start(all);
    }

    private static IInstaller FindOrMakeInstaller(Scene scene, Type type, ILifetimeScope project)
    {
        if (!typeof(IInstaller).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an installer");
        if (typeof(Component).IsAssignableFrom(type))
        {
            foreach (var root in scene.RootList)
                foreach (var c in root.GetComponentsInChildren<IInstaller>(includeInactive: true))
                    if (type.IsInstanceOfType(c)) return c;
            throw new InvalidOperationException($"Scene '{scene.Name}' has no {type.Name} component");
        }
        return (IInstaller)Injector.Instantiate(type, project, scene);
    }

    internal void Dispose() => _project?.Dispose();
}
