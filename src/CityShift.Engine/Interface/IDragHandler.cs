namespace CityShift.Engine.Interface;

/// <summary>A component that hears when a pointer that went down on the element moved while held.</summary>
public interface IDragHandler
{
    /// <summary>Called with the press's event.</summary>
    void OnDrag(PointerEvent e);
}
