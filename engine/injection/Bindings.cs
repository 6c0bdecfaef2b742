using Autofac;
using Autofac.Builder;
using Autofac.Core.Resolving.Pipeline;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>The binding kinds installers use, over an Autofac builder of the project or a scene scope.</summary>
public sealed class Bindings
{
    internal Bindings(ContainerBuilder builder, EngineLoop loop, Scene? scene)
    {
        Builder = builder;
        Loop = loop;
        Scene = scene;
    }

    /// <summary>The underlying builder, for what the helpers below do not cover.</summary>
    public ContainerBuilder Builder { get; }
    public EngineLoop Loop { get; }
    /// <summary>The scene being installed; null for the project scope.</summary>
    public Scene? Scene { get; }

    /// <summary>Made by the container on first resolve, then shared within the scope.</summary>
    public void Single<TService, TImpl>() where TImpl : class, TService where TService : notnull =>
        Builder.RegisterType<TImpl>().As<TService>().SingleInstance().WithFieldInjection().Plain();

    public void Single<TImpl>() where TImpl : class =>
        Builder.RegisterType<TImpl>().AsSelf().SingleInstance().WithFieldInjection().Plain();

    /// <summary>A new instance on every resolve.</summary>
    public void Transient<TService, TImpl>() where TImpl : class, TService where TService : notnull =>
        Builder.RegisterType<TImpl>().As<TService>().InstancePerDependency().WithFieldInjection().Plain();

    /// <summary>A given instance; the scope never disposes it.</summary>
    public void Instance<TService>(TService instance) where TService : class =>
        Builder.RegisterInstance(instance).As<TService>().ExternallyOwned();

    /// <summary>One shared instance serving the class itself and every interface it implements.</summary>
    public void AllInterfaces<TImpl>() where TImpl : class =>
        Builder.RegisterType<TImpl>().AsSelf().AsImplementedInterfaces().SingleInstance().WithFieldInjection().Plain();

    /// <summary>A new component on a new object on first resolve; at project scope the object survives scene loads.</summary>
    public void NewComponentOnNewObject<TService, TComponent>(string? objectName = null)
        where TComponent : Component, TService, new() where TService : notnull
    {
        var scene = Scene;
        var loop = Loop;
        Builder.Register<TService>(context =>
        {
            var target = scene ?? loop.Scenes.Persistent;
            return loop.BuildForResolve(context, () => target.CreateObject(objectName ?? typeof(TComponent).Name).AddComponent<TComponent>());
        }).SingleInstance().ExternallyOwned();
    }

    /// <summary>The component of an object made from <paramref name="template"/> on first resolve.</summary>
    public void FromTemplate<TService>(Template template) where TService : class
    {
        var scene = Scene;
        var loop = Loop;
        Builder.Register(context =>
        {
            var go = loop.BuildForResolve(context, () => loop.Instantiate(template, null, scene ?? loop.Scenes.Persistent));
            return go.GetComponentInChildren<TService>(includeInactive: true)
                ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(TService).Name}");
        }).SingleInstance().ExternallyOwned();
    }

    /// <summary>A component found in the scene's hierarchy (all loaded scenes at project scope), inactive objects included.</summary>
    public void FromHierarchy<TService>() where TService : class
    {
        var scene = Scene;
        var loop = Loop;
        Builder.Register(_ => (scene != null ? scene.FindComponent<TService>(true) : loop.Scenes.FindComponent<TService>(true))
                ?? throw new InvalidOperationException($"No {typeof(TService).Name} in the hierarchy of '{scene?.Name ?? "any scene"}'"))
            .SingleInstance().ExternallyOwned();
    }
}

public static class RegistrationExtensions
{
    /// <summary>Components live on objects: the container must not make one with new.</summary>
    internal static IRegistrationBuilder<T, A, S> Plain<T, A, S>(this IRegistrationBuilder<T, A, S> registration) =>
        typeof(Component).IsAssignableFrom(typeof(T))
            ? throw new ArgumentException($"{typeof(T).Name} is a component: bind it with NewComponentOnNewObject, FromTemplate or FromHierarchy")
            : registration;

    /// <summary>
    /// Fills [Inject] members once the whole resolve has finished, so two shared services that
    /// hold each other through fields resolve without a cycle error.
    /// </summary>
    public static IRegistrationBuilder<TLimit, TActivatorData, TStyle> WithFieldInjection<TLimit, TActivatorData, TStyle>(
        this IRegistrationBuilder<TLimit, TActivatorData, TStyle> registration)
    {
        registration.ConfigurePipeline(pipeline => pipeline.Use(PipelinePhase.Activation, MiddlewareInsertionMode.StartOfPhase, (context, next) =>
        {
            next(context);
            if (!context.NewInstanceActivated || context.Instance is not { } instance || !Injector.HasInjectMembers(instance.GetType()))
                return;
            context.RequestCompleting += (_, e) => Injector.InjectInto(instance, e.RequestContext);
        }));
        return registration;
    }
}
