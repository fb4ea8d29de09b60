using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A forklift level as the autopilot plays it: drive up behind the load, creep forward until the forks
/// hold it, raise the forks a second with the up button, and carry the load on along the road until
/// the zone has done its work.
/// </summary>
public sealed class AutopilotForklift : AutopilotMission
{
    private const float ApproachDistance = 7f;
    private const float CarryDistance = 20f;
    private const float LiftSeconds = 1f;

    private readonly ForkliftMaterialManager _zone;
    private readonly ForkliftMaterialVisualizer _load;
    private float _lifted;

    private AutopilotForklift(ForkliftMaterialManager zone, ForkliftMaterialVisualizer load)
    {
        _zone = zone;
        _load = load;
    }

    /// <summary>The forklift mission of <paramref name="level"/>, or null when it has no loading zone and load.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        var zone = level.GetComponentInChildren<ForkliftMaterialManager>(true);
        var load = level.GetComponentInChildren<ForkliftMaterialVisualizer>(true);
        return zone is not null && load is not null ? new AutopilotForklift(zone, load) : null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        var forks = UIManager.Instance?.ForkliftUI;
        var up = forks?.FindChild("ForkUp")?.GetComponent<UiRect>();
        if (_zone.Finished || !_zone.SceneObject.ActiveInHierarchy)
        {
            controls.Hold(null);
            return null;
        }

        var body = _load.rigidbody?.SceneObject ?? _load.SceneObject;
        if (!_load.Entered && _lifted <= 0f)
        {
            var behind = body.Position - (Flat(body.Forward) * ApproachDistance);
            var vehicle = controls.Vehicle.SceneObject;
            if (Vector3.Distance(Flat(vehicle.Position), Flat(behind)) > 1.5f && !controls.Arrived)
            {
                return behind;
            }

            // Creep straight at the load until the forks take it.
            var to = Flat(body.Position - vehicle.Position);
            var forward = Flat(vehicle.Forward);
            var angle = System.MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * 180f / System.MathF.PI;
            controls.Drive(new AutopilotCommand(System.Math.Clamp(angle / 30f, -1f, 1f), controls.Speed < 1f, false));
            return null;
        }

        if (_lifted < LiftSeconds)
        {
            _lifted += controls.Vehicle.Runtime.Clock.DeltaTime;
            controls.Hold(up);
            controls.Drive(new AutopilotCommand(0f, false, false));
            return null;
        }

        controls.Hold(null);
        return _zone.SceneObject.Position + (Flat(_zone.SceneObject.Forward) * CarryDistance);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
