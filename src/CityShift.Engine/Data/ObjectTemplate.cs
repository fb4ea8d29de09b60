using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Engine.Data;

/// <summary>
/// A stored scene-object hierarchy loaded from a file under data/, parsed once and instantiated many
/// times (see <see cref="Hosting.Runtime.Instantiate(ObjectTemplate, Scenes.SceneObject?)"/>).
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string resourcePath) => ResourcePath = resourcePath;

    /// <summary>The resource path of the template (for example "Levels/Easy/Level0").</summary>
    public string ResourcePath { get; }

    /// <summary>The root object's name.</summary>
    public string Name => Root?.Name ?? ResourcePath;

    /// <summary>The root node. Null only while the template is still being parsed.</summary>
    public TemplateNode? Root { get; internal set; }

    /// <summary>Objects in the template, counting nested templates.</summary>
    public int ObjectCount => Root?.CountObjects() ?? 0;

    /// <inheritdoc />
    public override string ToString() => ResourcePath;
}

/// <summary>One object of a template: its name, pose, flags, components and children.</summary>
public sealed class TemplateNode
{
    private readonly List<ComponentRecipe> _components = new();
    private readonly List<TemplateNode> _children = new();

    internal TemplateNode(string name) => Name = name;

    /// <summary>The object's name.</summary>
    public string Name { get; internal set; }

    /// <summary>The object's tag.</summary>
    public string Tag { get; internal set; } = Scenes.Tags.Untagged;

    /// <summary>The object's layer.</summary>
    public int Layer { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>Local position.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Local rotation.</summary>
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; internal set; } = Vector3.One;

    /// <summary>The template this node is an instance of (its components and children come first), or null.</summary>
    public ObjectTemplate? Base { get; internal set; }

    /// <summary>The node's own components (after those of <see cref="Base"/>).</summary>
    public IReadOnlyList<ComponentRecipe> Components => _components;

    /// <summary>The node's own children (after those of <see cref="Base"/>).</summary>
    public IReadOnlyList<TemplateNode> Children => _children;

    /// <summary>The direct child named exactly <paramref name="name"/>, including those of the base template.</summary>
    public TemplateNode? FindChild(string name)
    {
        if (Base?.Root is { } baseRoot)
        {
            var inBase = baseRoot.FindChild(name);
            if (inBase is not null)
            {
                return inBase;
            }
        }

        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The node at a '/'-separated path of child names ("." or "" is this node), or null.</summary>
    public TemplateNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Whether this node (or its base) has a component assignable to <paramref name="type"/>.</summary>
    public bool HasComponent(Type type)
    {
        if (Base?.Root is { } baseRoot && baseRoot.HasComponent(type))
        {
            return true;
        }

        return _components.Exists(c => type.IsAssignableFrom(c.Type));
    }

    internal void AddComponent(ComponentRecipe recipe) => _components.Add(recipe);

    internal void AddChild(TemplateNode child) => _children.Add(child);

    internal int CountObjects()
    {
        var count = Base?.Root?.CountObjects() ?? 1;
        foreach (var child in _children)
        {
            count += child.CountObjects();
        }

        return count;
    }
}

/// <summary>A component of a template node: its type and the designer fields set on it.</summary>
public sealed class ComponentRecipe
{
    internal ComponentRecipe(Type type, IReadOnlyList<FieldAssignment> fields)
    {
        Type = type;
        Fields = fields;
    }

    /// <summary>The component type.</summary>
    public Type Type { get; }

    /// <summary>The fields set on it, in file order.</summary>
    public IReadOnlyList<FieldAssignment> Fields { get; }

    /// <summary>The recipe of the field named <paramref name="field"/> (the last one set), or null when the file leaves it at its default.</summary>
    public ValueRecipe? Find(string field)
    {
        ValueRecipe? found = null;
        foreach (var assignment in Fields)
        {
            if (assignment.Name == field)
            {
                found = assignment.Value;
            }
        }

        return found;
    }
}
