using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// Builds scene objects from template nodes in two passes: first every object and component (no
/// callbacks yet), then every designer field, so references inside the template can point anywhere in
/// it. The caller then places the result in the scene, which runs awake and enable.
/// </summary>
internal sealed class TemplateInstantiator
{
    private readonly Runtime _runtime;
    private readonly List<(object Target, ComponentRecipe Recipe, InstanceScope Scope)> _fieldJobs = new();

    public TemplateInstantiator(Runtime runtime) => _runtime = runtime;

    /// <summary>Builds one template instance, detached, with its fields set.</summary>
    public SceneObject BuildTemplate(TemplateNode root)
    {
        var sceneObject = new SceneObject(_runtime, root.Name);
        BuildInto(sceneObject, root, new InstanceScope(sceneObject));
        ApplyFields();
        return sceneObject;
    }

    /// <summary>Builds the roots of a scene, detached, with their fields set (paths start at a root's name).</summary>
    public List<SceneObject> BuildScene(IReadOnlyList<TemplateNode> roots)
    {
        var objects = new List<SceneObject>(roots.Count);
        var scope = new InstanceScope(objects);
        foreach (var root in roots)
        {
            var sceneObject = new SceneObject(_runtime, root.Name);
            objects.Add(sceneObject);
            BuildInto(sceneObject, root, scope);
        }

        ApplyFields();
        return objects;
    }

    private void BuildInto(SceneObject sceneObject, TemplateNode node, InstanceScope scope)
    {
        if (node.Base?.Root is { } baseRoot)
        {
            // A nested template resolves its own references from its own root.
            BuildInto(sceneObject, baseRoot, new InstanceScope(sceneObject));
        }

        sceneObject.Name = node.Name;
        sceneObject.Tag = node.Tag;
        sceneObject.Layer = node.Layer;
        sceneObject.SetActiveFlagDetached(node.Active);
        sceneObject.LocalPosition = node.Position;
        sceneObject.LocalRotation = node.Rotation;
        sceneObject.LocalScale = node.Scale;
        foreach (var recipe in node.Components)
        {
            var component = ComponentFactory.Create(recipe.Type);
            sceneObject.Attach(component);
            _fieldJobs.Add((component, recipe, scope));
        }

        foreach (var childNode in node.Children)
        {
            var child = new SceneObject(_runtime, childNode.Name);
            sceneObject.AddChildDetached(child);
            BuildInto(child, childNode, scope);
        }
    }

    private void ApplyFields()
    {
        foreach (var (target, recipe, scope) in _fieldJobs)
        {
            foreach (var field in recipe.Fields)
            {
                field.Apply(target, scope);
            }
        }

        _fieldJobs.Clear();
    }
}
