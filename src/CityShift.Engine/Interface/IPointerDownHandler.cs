namespace CityShift.Engine.Interface;

/// <summary>A component that hears when a pointer went down on the element.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called with the press's event.</summary>
    void OnPointerDown(PointerEvent e);
}
