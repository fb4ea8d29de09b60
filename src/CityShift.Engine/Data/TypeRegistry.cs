using System.Collections.Generic;
using System.Reflection;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// Finds component and data asset types by the short names data files use ("LevelLabel",
/// "MapSerializer"). Types come from the engine and from every assembly registered with
/// <see cref="Register"/> (the game registers itself at start-up).
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new() { typeof(TypeRegistry).Assembly };
    private static Dictionary<string, List<Type>>? _byName;

    /// <summary>Adds the component and data asset types of <paramref name="assembly"/>.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Add(assembly))
            {
                _byName = null;
            }
        }
    }

    /// <summary>The engine's assembly and every assembly registered since.</summary>
    public static IReadOnlyList<Assembly> RegisteredAssemblies
    {
        get
        {
            lock (Gate)
            {
                return new List<Assembly>(Assemblies);
            }
        }
    }

    /// <summary>The concrete type named <paramref name="name"/> assignable to <paramref name="baseType"/>, or an error message.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        Dictionary<string, List<Type>> byName;
        lock (Gate)
        {
            byName = _byName ??= Build();
        }

        error = null;
        if (!byName.TryGetValue(name, out var candidates))
        {
            error = $"unknown {Describe(baseType)} type \"{name}\"";
            return null;
        }

        var matching = candidates.FindAll(baseType.IsAssignableFrom);
        if (matching.Count == 1)
        {
            return matching[0];
        }

        error = matching.Count == 0
            ? $"\"{name}\" is not a {Describe(baseType)} type"
            : $"\"{name}\" names several types ({string.Join(", ", matching.ConvertAll(t => t.FullName))}); use the full name";
        return null;
    }

    private static string Describe(Type baseType) => baseType == typeof(Component) ? "component" : baseType == typeof(DataAsset) ? "data asset" : baseType.Name;

    private static Dictionary<string, List<Type>> Build()
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !(typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)))
                {
                    continue;
                }

                Add(byName, type.Name, type);
                Add(byName, type.FullName!, type);
            }
        }

        return byName;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string name, Type type)
    {
        if (!byName.TryGetValue(name, out var list))
        {
            list = new List<Type>();
            byName[name] = list;
        }

        list.Add(type);
    }
}
