/*
 * Hands objects built outside the container, together with one Autofac lifetime scope, to the
 * engine's Injector, which does the injection for all three entry points.
 */
using Autofac;
using Engine;
using Engine.Injection;

namespace Code.App.Startup;

public sealed class DependencyInjector : IDependencyInjector
{
    private readonly ILifetimeScope _diContainer;
    private readonly ILog _log;

    public DependencyInjector(ILifetimeScope diContainer, ILog log)
    {
        _diContainer = diContainer;
        _log = log;
    }

    public void Inject(object obj)
    {
        _log.Error("Try to inject '" + obj.GetType().Name + "'");
        Injector.InjectInto(obj, _diContainer);
    }

    public void InjectWithParameters(object obj, object[] args) => Injector.InjectInto(obj, _diContainer, args);

    /// <summary>
    /// Anything that is not a GameObject is ignored without an error; for a GameObject, the entries
    /// of its Components are injected one by one.
    /// </summary>
    public void InjectObject(object obj)
    {
        if (obj is not GameObject gameObject) return;
        foreach (var component in gameObject.Components) Injector.InjectInto(component, _diContainer);
    }
}
