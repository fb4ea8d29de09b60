using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>A camera as the interface sees it: something that turns world points into screen pixels.</summary>
public interface IEventCamera
{
    /// <summary>Where <paramref name="worldPoint"/> appears on a screen of <paramref name="screenSize"/> pixels (y down); z is the distance in front of the camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 screenSize);
}
