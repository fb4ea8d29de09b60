using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A police level as the autopilot plays it: drive straight down the police car's road to the level's
/// "BlockPoint" in the junction, across the fleeing car's lane, and wait there; the car, held up, ends
/// the level.
/// </summary>
public sealed class AutopilotPolice : AutopilotMission
{
    /// <summary>The name of the level's marker of where the police car stands to block the fleeing car.</summary>
    public const string BlockPointName = "BlockPoint";

    private readonly Vector3 _block;

    private AutopilotPolice(Vector3 block) => _block = block;

    /// <summary>The chase mission of <paramref name="level"/>, or null when it has no goal car and block point.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        if (level.FindChild(BlockPointName) is not { } block)
        {
            return null;
        }

        foreach (var car in level.GetComponentsInChildren<TrafficVehicleController>())
        {
            if (car.CompleteLevel)
            {
                return new AutopilotPolice(block.Position);
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls) => _block;

    /// <inheritdoc />
    public override List<Vector3> Route(RoadNetwork roads, Vector3 from, Vector3 target) => new() { from, target };
}
