using System.Collections.Generic;

namespace CityShift.Engine.Scenes;

/// <summary>A loaded scene: a named, indexed set of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The scene's index in the scene list; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int RootIndexOf(SceneObject root) => _roots.IndexOf(root);

    internal void AddRoot(SceneObject root)
    {
        root.SetSceneRecursive(this);
        _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({BuildIndex})";
}
