namespace CityShift.Engine.Interface;

/// <summary>A component that hears when a pointer went down and up on the element.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called with the press's event.</summary>
    void OnPointerClick(PointerEvent e);
}
