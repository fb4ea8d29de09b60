using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Data;

/// <summary>
/// How to make the value of one designer field for one instance: shared immutable values are made
/// once, arrays and records are made anew for each instance, and references to objects inside the
/// template are resolved against the instance being built.
/// </summary>
public abstract class ValueRecipe
{
    /// <summary>The value when it is a plain one (a number, a flag, a name, an enumeration value); null for references, arrays and records.</summary>
    public virtual object? ConstantValue => null;

    /// <summary>The number of items when the value is an array or a list, else -1.</summary>
    public virtual int ItemCount => -1;

    internal abstract object? Build(InstanceScope scope);
}

/// <summary>A designer field and the recipe of its value.</summary>
public sealed class FieldAssignment
{
    private readonly MemberInfo _member;

    internal FieldAssignment(MemberInfo member, ValueRecipe value)
    {
        _member = member;
        Value = value;
    }

    /// <summary>The field or property name.</summary>
    public string Name => _member.Name;

    /// <summary>The recipe of the value.</summary>
    public ValueRecipe Value { get; }

    internal void Apply(object target, InstanceScope scope)
    {
        var value = Value.Build(scope);
        if (_member is FieldInfo field)
        {
            field.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)_member).SetValue(target, value);
        }
    }
}

/// <summary>Resolves object paths of a template against the objects made for one instance of it.</summary>
internal sealed class InstanceScope
{
    private readonly SceneObject? _root;
    private readonly IReadOnlyList<SceneObject>? _roots;

    public InstanceScope(SceneObject root) => _root = root;

    public InstanceScope(IReadOnlyList<SceneObject> roots) => _roots = roots;

    public SceneObject? Resolve(string path)
    {
        if (_root is not null)
        {
            return _root.Find(path);
        }

        var parts = path.Split('/', 2);
        foreach (var root in _roots!)
        {
            if (root.Name == parts[0])
            {
                return parts.Length == 1 ? root : root.Find(parts[1]);
            }
        }

        return null;
    }
}

internal sealed class ConstantRecipe(object? value) : ValueRecipe
{
    public override object? ConstantValue => value;

    internal override object? Build(InstanceScope scope) => value;
}

internal sealed class ArrayRecipe(Type elementType, IReadOnlyList<ValueRecipe> items) : ValueRecipe
{
    public override int ItemCount => items.Count;

    internal override object? Build(InstanceScope scope)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i].Build(scope), i);
        }

        return array;
    }
}

internal sealed class ListRecipe(Type listType, IReadOnlyList<ValueRecipe> items) : ValueRecipe
{
    public override int ItemCount => items.Count;

    internal override object? Build(InstanceScope scope)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item.Build(scope));
        }

        return list;
    }
}

internal sealed class RecordRecipe(Type type, IReadOnlyList<FieldAssignment> fields) : ValueRecipe
{
    internal override object? Build(InstanceScope scope)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var field in fields)
        {
            field.Apply(record, scope);
        }

        return record;
    }
}

internal sealed class ObjectReferenceRecipe(string path) : ValueRecipe
{
    internal override object? Build(InstanceScope scope) => scope.Resolve(path);
}

internal sealed class ComponentReferenceRecipe(string path, Type componentType) : ValueRecipe
{
    internal override object? Build(InstanceScope scope)
    {
        var target = scope.Resolve(path);
        if (target is null)
        {
            return null;
        }

        foreach (var component in target.Components)
        {
            if (componentType.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }
}

internal sealed class DesignerEventRecipe(IReadOnlyList<DesignerEventBinding> bindings) : ValueRecipe
{
    internal override object? Build(InstanceScope scope)
    {
        var designerEvent = new DesignerEvent();
        foreach (var binding in bindings)
        {
            var target = scope.Resolve(binding.TargetPath);
            if (target is not null)
            {
                designerEvent.AddBinding(target, binding);
            }
        }

        return designerEvent;
    }
}
