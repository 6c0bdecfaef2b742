/*
 * Fills members marked [Inject] and builds objects, trying caller-supplied arguments before an
 * Autofac context. Instantiate picks a constructor, matches its parameters, invokes it and hands
 * the arguments left over to InjectInto, which sets the members. Both draw arguments through
 * TakeArgument, with a bool array recording which are spent. SlotsOf finds a type's members by
 * reflection and keeps the result in a static cache shared by all callers.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Autofac;

namespace Engine.Injection;

/// <summary>Field and constructor injection over an Autofac scope.</summary>
public static class Injector
{
    /// <summary>
    /// DeclaredOnly stops inherited members from being listed twice, since SlotsOf climbs the base
    /// types itself. That climb also reaches private base fields, which reflection on the derived
    /// type leaves out.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Slot[]> SlotCache = new();

    public static bool HasInjectMembers(Type type) => SlotsOf(type).Length > 0;

    /// <summary>Fills every [Inject] member of <paramref name="target"/>; extra arguments win over bindings, each used once.</summary>
    public static void InjectInto(object target, IComponentContext context, params object[] extraArgs)
    {
        var used = extraArgs.Length == 0 ? null : new bool[extraArgs.Length];
        foreach (var slot in SlotsOf(target.GetType()))
        {
            var value = used == null ? null : TakeArgument(slot.Type, extraArgs, used);
            if (value == null && !context.TryResolve(slot.Type, out value))
            {
                // An unbound optional member is skipped, not set to null, so a value from its
                // initializer or constructor stays.
                if (slot.Optional) continue;
                throw new InvalidOperationException(
                    $"Cannot inject {target.GetType().Name}.{slot.Name}: nothing is bound for {slot.Type.Name}");
            }
            slot.Set(target, value);
        }
    }

    /// <summary>Makes a <typeparamref name="T"/> with its widest public constructor, then fills its fields.</summary>
    public static T Instantiate<T>(IComponentContext context, params object[] extraArgs) where T : class =>
        (T)Instantiate(typeof(T), context, extraArgs);

    public static object Instantiate(Type type, IComponentContext context, params object[] extraArgs)
    {
        // The sort is stable, so constructors with equally many parameters keep their reflection
        // order and the first one wins.
        var constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new InvalidOperationException($"{type.Name} has no public constructor");
        var used = new bool[extraArgs.Length];
        var parameters = constructor.GetParameters();
        var values = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // Sources are tried in order: unused argument, binding, declared default, then the
            // exception.
            values[i] = TakeArgument(p.ParameterType, extraArgs, used)
                ?? (context.TryResolve(p.ParameterType, out var resolved) ? resolved
                    : p.HasDefaultValue ? p.DefaultValue
                    : throw new InvalidOperationException($"Cannot make {type.Name}: nothing is bound for parameter {p.Name}"));
        }
        // The constructor body runs before InjectInto, so it can't rely on [Inject] members. An
        // exception it throws arrives wrapped in TargetInvocationException.
        var instance = constructor.Invoke(values);
        var rest = new List<object>();
        for (var i = 0; i < extraArgs.Length; i++)
            if (!used[i]) rest.Add(extraArgs[i]);
        InjectInto(instance, context, [.. rest]);
        return instance;
    }

    private static object? TakeArgument(Type type, object[] args, bool[] used)
    {
        for (var i = 0; i < args.Length; i++)
        {
            // Matching goes by assignability in argument order: with ("a", "b"), two string
            // parameters get "a" and then "b", while an object parameter takes whichever unused
            // argument comes first. A null argument is an instance of no type, so it never
            // matches.
            if (used[i] || !type.IsInstanceOfType(args[i])) continue;
            used[i] = true;
            return args[i];
        }
        return null;
    }

    private static Slot[] SlotsOf(Type type) => SlotCache.GetOrAdd(type, static t =>
    {
        var slots = new List<Slot>();
        // Slots run from the most derived type upwards, fields before properties within a type;
        // this order decides which member gets an argument that fits several.
        for (var current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(Members))
                if (field.GetCustomAttribute<InjectAttribute>() is { } a)
                    slots.Add(new Slot(field.Name, field.FieldType, a.Optional, field.SetValue));
            foreach (var property in current.GetProperties(Members))
                if (property.GetCustomAttribute<InjectAttribute>() is { } a)
                {
                    // Passing true accepts non-public setters. The throw leaves the cache without
                    // an entry, so the next call for the type fails again.
                    var setter = property.GetSetMethod(true)
                        ?? throw new InvalidOperationException($"{t.Name}.{property.Name} has [Inject] but no setter");
                    slots.Add(new Slot(property.Name, property.PropertyType, a.Optional, (o, v) => setter.Invoke(o, [v])));
                }
        }
        return [.. slots];
    });

    private sealed record Slot(string Name, Type Type, bool Optional, Action<object, object?> Set);
}
