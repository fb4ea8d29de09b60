using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A passenger level as the autopilot plays it: drive to the task trigger that hands over to the next
/// vehicle (while one is out), into the pick-up point and wait there while the people board, then to the
/// drop point and wait while they get out. While the vehicle is held (boarding, a hand-over) it gives no
/// place, so the vehicle stands.
/// </summary>
public sealed class AutopilotPassengers : AutopilotMission
{
    private readonly List<PassengerPoint> _pickups = new();
    private readonly List<PassengerPoint> _drops = new();
    private readonly List<MultiTaskingTrigger> _tasks = new();

    private AutopilotPassengers(SceneObject level)
    {
        foreach (var point in level.GetComponentsInChildren<PassengerPoint>(includeInactive: true))
        {
            (point.TypeOfPoint == PassengerPoint.Points.Pickup ? _pickups : _drops).Add(point);
        }

        foreach (var trigger in level.GetComponentsInChildren<MultiTaskingTrigger>(includeInactive: true))
        {
            if (!trigger.LevelFinishPoint)
            {
                _tasks.Add(trigger);
            }
        }
    }

    /// <summary>The passenger mission of <paramref name="level"/>, or null when it has no pick-up point.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        var mission = new AutopilotPassengers(level);
        return mission._pickups.Count > 0 ? mission : null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (controls.Vehicle.StopVehicle)
        {
            return null;
        }

        foreach (var trigger in _tasks)
        {
            if (trigger.SceneObject.ActiveInHierarchy && !trigger.IsInvoking(nameof(MultiTaskingTrigger.Disable)))
            {
                return trigger.SceneObject.Position;
            }
        }

        foreach (var pickup in _pickups)
        {
            if (pickup.SceneObject.ActiveInHierarchy && !pickup.Picking)
            {
                return pickup.SceneObject.Position;
            }
        }

        foreach (var drop in _drops)
        {
            if (drop.SceneObject.ActiveInHierarchy && drop.Drops == 0)
            {
                return drop.SceneObject.Position;
            }
        }

        return null;
    }
}
