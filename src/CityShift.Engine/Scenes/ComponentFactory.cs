/*
 * Creates components through their public parameterless constructor and works out by reflection
 * which of the three per-frame callbacks a type overrides. InfoOf caches that answer per type, so
 * the method lookups are not repeated for each new component.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace CityShift.Engine.Scenes;

/// <summary>Creates components by type and remembers which callbacks each type overrides.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Infos = new();

    public static Component Create([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return (Component)Activator.CreateInstance(type)!;
    }

    public static ComponentTypeInfo InfoOf(Type type) => Infos.GetOrAdd(type, static t => new ComponentTypeInfo(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate))));

    /// <summary>
    /// An override has its base definition in Component while its own declaring type is a class
    /// below it. An inherited Update fails the second test, and a new method that merely hides
    /// Update fails the first. An override in an intermediate base class counts too.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}

/// <summary>Which per-frame callbacks a component type overrides (the others are never called).</summary>
internal readonly record struct ComponentTypeInfo(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate);
