using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The plainest mission: drive to the level's "FinishPoint", or through the barrier onto the stop point
/// that completes the level (<see cref="AutopilotGoal"/>). Every level that has either can be played so.
/// </summary>
public sealed class AutopilotFinish : AutopilotMission
{
    private readonly SceneObject _level;
    private readonly Vector3 _goal;

    private AutopilotFinish(SceneObject level, Vector3 goal)
    {
        _level = level;
        _goal = goal;
    }

    /// <summary>The finish mission of <paramref name="level"/>, or null when it has nothing to drive to.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        var goal = AutopilotGoal.Goal(level);
        return goal is { } place ? new AutopilotFinish(level, place) : null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls) => _goal;

    /// <inheritdoc />
    public override List<Vector3> Route(RoadNetwork roads, Vector3 from, Vector3 target) =>
        AutopilotGoal.Route(roads, _level, from) ?? base.Route(roads, from, target);
}
