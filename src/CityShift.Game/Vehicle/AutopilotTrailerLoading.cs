using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A forklift level that loads a trailer, as the autopilot plays it. For each load in turn, nearest
/// first: drive up behind it, creep along its line until the forks hold it, raise it clear of the
/// deck, creep along the line of its place on the deck (the zone's children "Place0", "Place1", ...)
/// until it stands over that place, lower the forks until the load is let go, and back off far enough
/// to line up with the next load, the forks going down on the way. After the last one it backs out of
/// the zone and waits.
/// </summary>
public sealed class AutopilotTrailerLoading : AutopilotMission
{
    private const float ApproachDistance = 7f;
    private const float LookAhead = 4f;
    private const float CreepSpeed = 1.5f;
    private const float LiftClearance = 0.25f;
    private const float LiftSeconds = 4f;
    private const float BackOffPast = 9f;
    private const float FinalBackOff = 7f;

    private readonly ForkliftMaterialManager _zone;
    private readonly List<ForkliftMaterialVisualizer> _loads;
    private readonly List<Vector3> _places = new();
    private readonly float _deckTop;
    private Phase _phase;
    private int _current;
    private float _timer;

    private AutopilotTrailerLoading(ForkliftMaterialManager zone, List<ForkliftMaterialVisualizer> loads)
    {
        _zone = zone;
        _loads = loads;
        for (var i = 0; zone.SceneObject.FindChild($"Place{i}") is { } place; i++)
        {
            _places.Add(place.Position);
        }

        var box = zone.GetComponent<BoxCollider>();
        _deckTop = zone.SceneObject.Position.Y - ((box?.Size.Y ?? 0f) * 0.5f);
    }

    private enum Phase
    {
        Approach,
        Creep,
        Lift,
        Carry,
        Lower,
        BackOff,
        Done,
    }

    /// <summary>
    /// The trailer loading mission of <paramref name="level"/>, or null when it has no zone that
    /// finishes once loaded with a place marked for each of its loads.
    /// </summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        foreach (var zone in level.GetComponentsInChildren<ForkliftMaterialManager>(true))
        {
            if (zone.FinishOnLoaded && zone.SceneObject.FindChild("Place0") is not null)
            {
                var loads = level.GetComponentsInChildren<ForkliftMaterialVisualizer>(true);
                return loads.Count > 0 ? new AutopilotTrailerLoading(zone, loads) : null;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        var vehicle = controls.Vehicle.SceneObject;
        if (_zone.Finished || !_zone.SceneObject.ActiveInHierarchy || _phase == Phase.Done)
        {
            controls.Hold(null);
            controls.Drive(new AutopilotCommand(0f, false, false));
            return null;
        }

        if (_current == 0 && _phase == Phase.Approach && _timer == 0f)
        {
            // Nearest first, each to the place of the same order.
            var from = vehicle.Position;
            _loads.Sort((a, b) => Vector3.DistanceSquared(Body(a).Position, from).CompareTo(Vector3.DistanceSquared(Body(b).Position, from)));
            _timer = float.Epsilon;
        }

        var forks = UIManager.Instance?.ForkliftUI;
        var load = _loads[_current];
        var body = Body(load);
        var place = _places[System.Math.Min(_current, _places.Count - 1)];
        var dt = controls.Vehicle.Runtime.Clock.DeltaTime;
        switch (_phase)
        {
            case Phase.Approach:
            {
                if (load.Entered)
                {
                    _phase = Phase.Lift;
                    _timer = 0f;
                    return null;
                }

                var behind = body.Position - (Flat(body.Forward) * ApproachDistance);
                if (Vector3.Distance(Flat(vehicle.Position), Flat(behind)) > 1.5f && !controls.Arrived && Along(vehicle.Position, body) < -ApproachDistance)
                {
                    return behind;
                }

                _phase = Phase.Creep;
                return null;
            }

            case Phase.Creep:
                if (load.Entered)
                {
                    _phase = Phase.Lift;
                    _timer = 0f;
                }

                Creep(controls, body.Position, Flat(body.Forward), true);
                return null;

            case Phase.Lift:
                _timer += dt;
                controls.Drive(new AutopilotCommand(0f, false, false));
                if (body.Position.Y >= _deckTop + LiftClearance || _timer > LiftSeconds)
                {
                    controls.Hold(null);
                    _phase = Phase.Carry;
                }
                else
                {
                    controls.Hold(forks?.FindChild("ForkUp")?.GetComponent<UiRect>());
                }

                return null;

            case Phase.Carry:
            {
                // The load's centre over the place, measured along the forklift's line.
                var line = Flat(vehicle.Forward);
                var ahead = Vector3.Dot(Flat(place - body.Position), line);
                if (ahead <= 0.3f && controls.Speed < 0.3f)
                {
                    _phase = Phase.Lower;
                    _timer = 0f;
                    return null;
                }

                Creep(controls, place, Flat(_zone.SceneObject.Forward), ahead > 0.3f);
                return null;
            }

            case Phase.Lower:
                _timer += dt;
                controls.Drive(new AutopilotCommand(0f, false, false));
                if (!load.Entered || _timer > LiftSeconds)
                {
                    controls.Hold(null);
                    _phase = Phase.BackOff;
                }
                else
                {
                    controls.Hold(forks?.FindChild("ForkDown")?.GetComponent<UiRect>());
                }

                return null;

            case Phase.BackOff:
            {
                // The forks go right down on the way back, so that the next load is taken from the bottom.
                controls.Hold(forks?.FindChild("ForkDown")?.GetComponent<UiRect>());
                var last = _current + 1 >= _loads.Count;
                var clear = last
                    ? Vector3.Dot(Flat(place - vehicle.Position), Flat(_zone.SceneObject.Forward)) > FinalBackOff
                    : Along(vehicle.Position, Body(_loads[_current + 1])) < -(ApproachDistance + BackOffPast);
                if (clear)
                {
                    controls.Drive(new AutopilotCommand(0f, false, false));
                    if (controls.Speed < 0.3f)
                    {
                        controls.Hold(null);
                        _phase = last ? Phase.Done : Phase.Approach;
                        _current = last ? _current : _current + 1;
                    }

                    return null;
                }

                controls.Drive(new AutopilotCommand(0f, controls.Speed < CreepSpeed, true));
                return null;
            }
        }

        return null;
    }

    /// <summary>Steers along the line through <paramref name="target"/> heading <paramref name="line"/>, slowly.</summary>
    private static void Creep(AutopilotControls controls, Vector3 target, Vector3 line, bool throttle)
    {
        var vehicle = controls.Vehicle.SceneObject;
        var along = Vector3.Dot(Flat(target - vehicle.Position), line);
        var aim = Flat(target) - (line * System.MathF.Max(along - LookAhead, 0f));
        var to = aim - Flat(vehicle.Position);
        var forward = Flat(vehicle.Forward);
        var angle = System.MathF.Atan2(Vector3.Cross(forward, to).Y, Vector3.Dot(forward, to)) * 180f / System.MathF.PI;
        controls.Drive(new AutopilotCommand(System.Math.Clamp(angle / 30f, -1f, 1f), throttle && controls.Speed < CreepSpeed, false));
    }

    /// <summary>How far <paramref name="point"/> lies ahead of <paramref name="load"/> along the load's heading.</summary>
    private static float Along(Vector3 point, SceneObject load) => Vector3.Dot(Flat(point - load.Position), Flat(load.Forward));

    private static SceneObject Body(ForkliftMaterialVisualizer load) => load.rigidbody?.SceneObject ?? load.SceneObject;

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
