namespace CityShift.Engine.Interface;

/// <summary>A component that hears when a pointer that went down on the element was lifted (wherever it is now).</summary>
public interface IPointerUpHandler
{
    /// <summary>Called with the press's event.</summary>
    void OnPointerUp(PointerEvent e);
}
