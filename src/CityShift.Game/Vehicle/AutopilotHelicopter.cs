using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A level that opens with the helicopter delivery: the autopilot keeps its hands off while the vehicle
/// hangs on the cable and until it has landed and settled on its wheels, then plays the level's own
/// mission.
/// </summary>
public sealed class AutopilotHelicopter : AutopilotMission
{
    /// <summary>How long the vehicle must have stood still on the road before the autopilot drives.</summary>
    private const float SettleSeconds = 0.5f;

    private readonly HelicopterSpawnEffect _effect;
    private readonly AutopilotMission _then;
    private float _settled;

    private AutopilotHelicopter(HelicopterSpawnEffect effect, AutopilotMission then)
    {
        _effect = effect;
        _then = then;
    }

    /// <summary>The delivery wrapped round the level's mission, or null when the level has no helicopter.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        var effect = level.GetComponentInChildren<HelicopterSpawnEffect>();
        if (effect is null || AutopilotMissions.ForOthers(level, For) is not { } then)
        {
            return null;
        }

        return new AutopilotHelicopter(effect, then);
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (_settled < SettleSeconds)
        {
            var onWheels = _effect.isCarDropped && controls.Speed < 0.3f && controls.Vehicle.SceneObject.Up.Y > 0.9f;
            _settled = onWheels ? _settled + controls.Vehicle.Runtime.Clock.DeltaTime : 0f;
            return null;
        }

        return _then.Update(controls);
    }

    /// <inheritdoc />
    public override List<Vector3> Route(RoadNetwork roads, Vector3 from, Vector3 target) => _then.Route(roads, from, target);
}
