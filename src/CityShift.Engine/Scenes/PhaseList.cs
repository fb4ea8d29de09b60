using System.Collections.Generic;

namespace CityShift.Engine.Scenes;

/// <summary>
/// The components that take part in one per-frame phase, in registration order. Removal leaves a hole
/// that is compacted at the end of the frame, so a component destroyed while the phase runs is simply
/// skipped and iteration never allocates.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Component?> _items = new();
    private readonly Dictionary<Component, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _items.Count;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        if (_slots.ContainsKey(component))
        {
            return;
        }

        _slots[component] = _items.Count;
        _items.Add(component);
    }

    public void Remove(Component component)
    {
        if (_slots.Remove(component, out var slot))
        {
            _items[slot] = null;
            _holes++;
        }
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            _items[write] = item;
            _slots[item] = write;
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
