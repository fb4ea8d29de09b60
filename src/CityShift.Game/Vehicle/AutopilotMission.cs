using System.Collections.Generic;
using System.Numerics;
using CityShift.Game.City;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A level's mission as the autopilot plays it. Every frame the autopilot asks the mission where to
/// drive; it plans a route there along the lanes (a new one whenever the place moves) and drives it
/// among the traffic, stopping on arrival. While the mission gives no place the vehicle is held still,
/// and the mission works its own controls (buttons, the joystick) or takes the wheel itself through
/// <see cref="AutopilotControls"/>. The missions a level can have are listed in
/// <see cref="AutopilotMissions"/>.
/// </summary>
public abstract class AutopilotMission
{
    /// <summary>
    /// Works the mission for this frame through <paramref name="controls"/> and returns the place to
    /// drive to, or null to hold the vehicle where it is.
    /// </summary>
    public abstract Vector3? Update(AutopilotControls controls);

    /// <summary>
    /// The route from <paramref name="from"/> to <paramref name="target"/>: by default along the lanes,
    /// then straight onto the target.
    /// </summary>
    public virtual List<Vector3> Route(RoadNetwork roads, Vector3 from, Vector3 target)
    {
        System.ArgumentNullException.ThrowIfNull(roads);
        var route = roads.LaneRoute(from, target);
        route.Add(target);
        return route;
    }
}
