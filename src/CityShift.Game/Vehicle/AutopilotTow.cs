using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A towing level as the autopilot plays it: reverse slowly straight onto the trailer's hitch, steering
/// the truck's hitch towards it, until the trailer couples; then drive the level's goal with the trailer
/// behind.
/// </summary>
public sealed class AutopilotTow : AutopilotMission
{
    /// <summary>Reversing speed held onto the hitch, metres a second.</summary>
    private const float ReverseSpeed = 1.2f;

    private readonly TrailerController _trailer;
    private readonly AutopilotMission _after;

    private AutopilotTow(TrailerController trailer, AutopilotMission after)
    {
        _trailer = trailer;
        _after = after;
    }

    /// <summary>The towing mission of <paramref name="level"/>: it has an uncoupled trailer and a goal to tow it to.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        var trailer = level.GetComponentInChildren<TrailerController>();
        if (trailer is null || trailer.attached || AutopilotFinish.For(level) is not { } after)
        {
            return null;
        }

        return new AutopilotTow(trailer, after);
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (_trailer.attached)
        {
            return _after.Update(controls);
        }

        var truck = controls.Vehicle.SceneObject;
        var truckHitch = truck.GetComponentInChildren<TrailerAttachPoint>()?.SceneObject.Position ?? truck.Position;
        var trailerHitch = _trailer.SceneObject.GetComponentInChildren<TrailerAttachPoint>()?.SceneObject.Position ?? _trailer.SceneObject.Position;

        // Backing up, the tail goes the way the wheel is turned: turn it towards the trailer's hitch.
        var to = trailerHitch - truckHitch;
        to.Y = 0f;
        var side = to.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(to), truck.Right) : 0f;
        var steer = System.Math.Clamp(side * 3f, -1f, 1f);
        controls.Drive(new AutopilotCommand(steer, controls.Speed < ReverseSpeed, true));
        return null;
    }

    /// <inheritdoc />
    public override List<Vector3> Route(RoadNetwork roads, Vector3 from, Vector3 target) => _after.Route(roads, from, target);
}
