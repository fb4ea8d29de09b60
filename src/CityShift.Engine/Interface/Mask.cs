using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// Clips everything below its element to the element's rectangle on screen (its upright bounding
/// box when turned): nothing is drawn outside it and nothing outside it catches pointers. Masks
/// inside masks clip to the overlap. The element's own graphic is not clipped by its own mask.
/// </summary>
public sealed class Mask : Component
{
}
