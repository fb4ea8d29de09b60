using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Marks a waypoint chain: the waypoints are the container's direct children, in child order.
/// Traffic follows them once (an open chain) or round and round (<see cref="ClosedTrack"/>); people
/// always walk them round.
/// </summary>
public sealed class TrafficWaypoints : Component
{
    /// <summary>The chain is a loop: after the last waypoint comes the first.</summary>
    public bool ClosedTrack;

    /// <summary>The authoring list of the chain's points, used only by <see cref="DeleteAllPoints"/>.</summary>
#pragma warning disable CA1819 // Designer data: data files write the points as an array.
    public SceneObject[] trafficWaypoints = System.Array.Empty<SceneObject>();
#pragma warning restore CA1819

    /// <summary>Destroys every object of <see cref="trafficWaypoints"/> at once and leaves the list empty.</summary>
    public void DeleteAllPoints()
    {
        foreach (var point in trafficWaypoints)
        {
            Runtime.DestroyImmediate(point);
        }

        trafficWaypoints = System.Array.Empty<SceneObject>();
    }
}
