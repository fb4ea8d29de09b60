using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A level whose bay lies straight behind the spawn, as the autopilot plays it: shift into reverse and
/// back along the lane into the bay, turning the tail towards its completing stop point, until the stop
/// point holds the vehicle.
/// </summary>
public sealed class AutopilotReverseBay : AutopilotMission
{
    /// <summary>Reversing speed, metres a second.</summary>
    private const float ReverseSpeed = 3f;

    /// <summary>How far to the side of the spawn's line the stop point may lie and still be straight behind.</summary>
    private const float LineWidth = 2f;

    private readonly SimpleStopPoint _stop;

    private AutopilotReverseBay(SimpleStopPoint stop) => _stop = stop;

    /// <summary>The reversing mission of <paramref name="level"/>: a completing stop point straight behind its spawn point.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        if (level.FindChild("SpawnPoint") is not { } spawn)
        {
            return null;
        }

        foreach (var stop in level.GetComponentsInChildren<SimpleStopPoint>())
        {
            var to = stop.SceneObject.Position - spawn.Position;
            to.Y = 0f;
            var forward = spawn.Forward with { Y = 0f };
            var right = spawn.Right with { Y = 0f };
            if (stop.CompleteTheLevel && Vector3.Dot(to, forward) < -LineWidth && System.MathF.Abs(Vector3.Dot(to, right)) < LineWidth)
            {
                return new AutopilotReverseBay(stop);
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (!_stop.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        // Backing up, the tail goes the way the wheel is turned: turn it towards the stop point.
        var vehicle = controls.Vehicle.SceneObject;
        var to = _stop.SceneObject.Position - vehicle.Position;
        to.Y = 0f;
        var side = to.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(to), vehicle.Right) : 0f;
        var steer = System.Math.Clamp(side * 3f, -1f, 1f);
        controls.Drive(new AutopilotCommand(steer, controls.Speed < ReverseSpeed, true));
        return null;
    }
}
