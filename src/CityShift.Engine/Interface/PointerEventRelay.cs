using System.Collections.Generic;

namespace CityShift.Engine.Interface;

/// <summary>
/// Passes the pointer events of its element to callbacks registered in code, several per event kind
/// if needed (a steering wheel registers down, drag and up on one relay). Entries run in the order
/// they were added.
/// </summary>
public sealed class PointerEventRelay : CityShift.Engine.Scenes.Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<(PointerEventKind Kind, Action<PointerEvent> Callback)> _entries = new();
    private readonly List<(PointerEventKind Kind, Action<PointerEvent> Callback)> _snapshot = new();

    /// <summary>The number of registered entries.</summary>
    public int Count => _entries.Count;

    /// <summary>Registers <paramref name="callback"/> for events of <paramref name="kind"/>.</summary>
    public void Add(PointerEventKind kind, Action<PointerEvent> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add((kind, callback));
    }

    /// <summary>Removes the first entry of <paramref name="kind"/> with <paramref name="callback"/>; true when one was there.</summary>
    public bool Remove(PointerEventKind kind, Action<PointerEvent> callback)
    {
        var index = _entries.FindIndex(e => e.Kind == kind && e.Callback == callback);
        if (index < 0)
        {
            return false;
        }

        _entries.RemoveAt(index);
        return true;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => _entries.Clear();

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent e) => Relay(PointerEventKind.PointerDown, e);

    /// <inheritdoc />
    public void OnDrag(PointerEvent e) => Relay(PointerEventKind.Drag, e);

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent e) => Relay(PointerEventKind.PointerUp, e);

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent e) => Relay(PointerEventKind.PointerClick, e);

    private void Relay(PointerEventKind kind, PointerEvent e)
    {
        if (_entries.Count == 0)
        {
            return;
        }

        // A callback may add or remove entries; the ones registered when the event came are called.
        _snapshot.Clear();
        _snapshot.AddRange(_entries);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            if (_snapshot[i].Kind == kind)
            {
                _snapshot[i].Callback(e);
            }
        }
    }
}
