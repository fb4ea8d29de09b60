using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Marks a waypoint chain: the object's direct children, in order, are the points a traffic car (or a
/// walker) follows. A closed track is a loop; an open one ends at its last point.
/// </summary>
public sealed class TrafficWaypoints : Component
{
    /// <summary>The chain is a loop: after the last waypoint a car goes on to the first.</summary>
    public bool ClosedTrack;

    /// <summary>The chain's points as listed while authoring; only <see cref="DeleteAllPoints"/> reads it.</summary>
    public SceneObject?[] trafficWaypoints = System.Array.Empty<SceneObject?>();

    /// <summary>Destroys every listed point at once and empties the list (an authoring operation).</summary>
    public void DeleteAllPoints()
    {
        foreach (var point in trafficWaypoints)
        {
            Runtime.DestroyImmediate(point);
        }

        trafficWaypoints = System.Array.Empty<SceneObject?>();
    }
}
