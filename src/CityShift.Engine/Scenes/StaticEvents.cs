using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace CityShift.Engine.Scenes;

/// <summary>
/// Empties the listener lists of the static events declared in the game's assemblies. A runtime that
/// ends does so, so that a listener left behind by one run (a test, a level) can never be reached from
/// the next. Static events must be field-like (<c>public static event Action? OnX;</c>): their
/// listener list is the compiler's backing field, which is set to null.
/// </summary>
public static class StaticEvents
{
    private static readonly ConcurrentDictionary<Assembly, FieldInfo[]> FieldsByAssembly = new();

    /// <summary>Removes every listener of every static event declared in <paramref name="assemblies"/>; returns how many events had any.</summary>
    public static int ClearListeners(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var cleared = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var field in FieldsByAssembly.GetOrAdd(assembly, Find))
            {
                if (field.GetValue(null) is not null)
                {
                    field.SetValue(null, null);
                    cleared++;
                }
            }
        }

        return cleared;
    }

    /// <summary>The static events of <paramref name="type"/> whose listener list cannot be reached (events with their own add and remove).</summary>
    public static IReadOnlyList<string> Unclearable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var names = new List<string>();
        foreach (var staticEvent in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (BackingField(type, staticEvent) is null)
            {
                names.Add($"{type.FullName}.{staticEvent.Name}");
            }
        }

        return names;
    }

    private static FieldInfo[] Find(Assembly assembly)
    {
        var fields = new List<FieldInfo>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var staticEvent in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (BackingField(type, staticEvent) is { } field)
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }

    private static FieldInfo? BackingField(Type type, EventInfo staticEvent)
    {
        var field = type.GetField(staticEvent.Name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return field is not null && field.FieldType == staticEvent.EventHandlerType ? field : null;
    }
}
