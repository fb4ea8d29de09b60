using System.Collections.Generic;

namespace CityShift.Engine.Data;

/// <summary>A scene as stored under data/Scenes: its name and root objects, loaded once and instantiated at each scene load.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string resourcePath, string name, IReadOnlyList<TemplateNode> roots)
    {
        ResourcePath = resourcePath;
        Name = name;
        Roots = roots;
    }

    /// <summary>The resource path (for example "Scenes/Gameplay").</summary>
    public string ResourcePath { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The root objects.</summary>
    public IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>The root node at the start of <paramref name="path"/> and the node the rest of the path names.</summary>
    internal TemplateNode? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var root in Roots)
        {
            if (root.Name == parts[0])
            {
                return parts.Length == 1 ? root : root.Find(parts[1]);
            }
        }

        return null;
    }
}
