using System.Numerics;

namespace CityShift.Engine.Physics;

/// <summary>Where a grounded wheel touches the ground during the last step.</summary>
public readonly record struct WheelHit(
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    Vector3 ForwardDirection,
    Vector3 SidewaysDirection,
    float Force,
    float ForwardSlip,
    float SidewaysSlip);
