using System.Collections.Generic;
using System.Reflection;

namespace CityShift.Engine.Scenes;

/// <summary>
/// A list of callbacks bound by designers in data (a method of a component, or of an object such as
/// SetActive, with at most one constant argument) plus any added in code; raised by the code with
/// <see cref="Invoke"/>, in the order they were bound.
/// </summary>
public sealed class DesignerEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>The number of bound callbacks.</summary>
    public int Count => _listeners.Count;

    /// <summary>Adds a callback at the end.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a callback added in code.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Calls every callback in order (on a copy, so a callback may change the list).</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }

    internal void AddBinding(SceneObject target, DesignerEventBinding binding)
    {
        object? receiver = target;
        if (binding.ComponentType is not null)
        {
            receiver = null;
            foreach (var component in target.Components)
            {
                if (binding.ComponentType.IsInstanceOfType(component))
                {
                    receiver = component;
                    break;
                }
            }
        }

        if (receiver is null)
        {
            return;
        }

        var arguments = binding.Method.GetParameters().Length == 0 ? null : new[] { binding.Argument };
        _listeners.Add(() => binding.Method.Invoke(receiver, arguments));
    }
}

/// <summary>One designer binding of a <see cref="DesignerEvent"/>: the target object's path, the component type (null for the object itself), the method and its argument.</summary>
internal sealed record DesignerEventBinding(string TargetPath, Type? ComponentType, MethodInfo Method, object? Argument);
