using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Game.City;

namespace CityShift.Game.Flow;

/// <summary>
/// Checks a level template for what would leave the level half set up once it plays: traffic spawn
/// points under "TrafficPoints" must be named by the index of a chain under "Waypoints", and every
/// chain there must have at least one waypoint; a walking <see cref="PeoplesSpawnPoint"/> must name a
/// chain under "PeoplesWaypoints" (when the level has any), and the character pools its markers draw
/// from must not be empty. <c>--validate</c> reports every problem with its file and object path, and
/// the level manager refuses to load a level that has one.
/// </summary>
public static class LevelTemplateCheck
{
    /// <summary>
    /// Every problem of <paramref name="template"/> (none when it can be played). <paramref name="poolSize"/>
    /// gives the number of templates in a character pool by its field name (see
    /// <see cref="PopulationSystem.PoolsOf"/>); without it the pools are not checked.
    /// </summary>
    public static List<DataError> Check(ObjectTemplate template, System.Func<string, int>? poolSize = null)
    {
        System.ArgumentNullException.ThrowIfNull(template);
        var errors = new List<DataError>();
        if (template.Root is { } root)
        {
            var file = "data/" + template.ResourcePath + ".json";
            CheckTraffic(root, file, errors);
            CheckPeople(root, file, poolSize, errors);
        }

        return errors;
    }

    /// <summary>
    /// The task points of a level played in stages: every <see cref="Missions.MultiTaskingTrigger"/> that
    /// does not complete the level must name a task of the level's <see cref="Missions.MultiTasking"/>.
    /// Only <c>--validate</c> asks; at run time such a hand-over is logged and ignored.
    /// </summary>
    public static List<DataError> CheckTasks(ObjectTemplate template)
    {
        System.ArgumentNullException.ThrowIfNull(template);
        var errors = new List<DataError>();
        if (template.Root is not { } root)
        {
            return errors;
        }

        var file = "data/" + template.ResourcePath + ".json";
        var tasks = -1;
        foreach (var (_, recipe, _) in Components(root, root.Name, true, typeof(Missions.MultiTasking)))
        {
            tasks = System.Math.Max(recipe.Find(nameof(Missions.MultiTasking.Tasks))?.ItemCount ?? 0, 0);
            break;
        }

        foreach (var (path, recipe, _) in Components(root, root.Name, true, typeof(Missions.MultiTaskingTrigger)))
        {
            if (recipe.Find(nameof(Missions.MultiTaskingTrigger.LevelFinishPoint))?.ConstantValue is true)
            {
                continue;
            }

            var index = recipe.Find(nameof(Missions.MultiTaskingTrigger.TaskIndex))?.ConstantValue is int i ? i : -1;
            if (tasks < 0)
            {
                errors.Add(new DataError(file, path, "MultiTaskingTrigger.TaskIndex",
                    string.Create(CultureInfo.InvariantCulture, $"the trigger starts task {index}, but the level has no MultiTasking")));
            }
            else if (index < 0 || index >= tasks)
            {
                errors.Add(new DataError(file, path, "MultiTaskingTrigger.TaskIndex",
                    string.Create(CultureInfo.InvariantCulture, $"task {index} is not in the level's task list (0 to {tasks - 1}); a trigger that starts no task must be a LevelFinishPoint")));
            }
        }

        return errors;
    }

    /// <summary>The pool sizes of the first <see cref="PopulationSystem"/> of a scene, by field name, or null when the scene has none.</summary>
    public static System.Func<string, int>? PoolSizes(SceneDefinition scene)
    {
        System.ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in scene.Roots)
        {
            foreach (var (_, recipe, _) in Components(root, root.Name, true, typeof(PopulationSystem)))
            {
                return pool => System.Math.Max(recipe.Find(pool)?.ItemCount ?? 0, 0);
            }
        }

        return null;
    }

    private static void CheckPeople(TemplateNode root, string file, System.Func<string, int>? poolSize, List<DataError> errors)
    {
        var chains = root.FindChild(SpawnManager.PeoplesWaypointsName);
        var chainCount = 0;
        if (chains is not null)
        {
            foreach (var _ in Components(chains, chains.Name, true, typeof(TrafficWaypoints)))
            {
                chainCount++;
            }
        }

        foreach (var (path, recipe, active) in Components(root, root.Name, true, typeof(PeoplesSpawnPoint)))
        {
            if (!active)
            {
                continue;
            }

            var type = recipe.Find(nameof(PeoplesSpawnPoint.characterType))?.ConstantValue is PopulationSystem.CharacterType t ? t : default;
            var activity = recipe.Find(nameof(PeoplesSpawnPoint.CurrentActivity))?.ConstantValue is PopulationSystem.HumanActivity a ? a : default;
            var index = recipe.Find(nameof(PeoplesSpawnPoint.WaypointIndex))?.ConstantValue is int i ? i : 0;
            var walker = activity == PopulationSystem.HumanActivity.Walking && type is not (PopulationSystem.CharacterType.Passengers or PopulationSystem.CharacterType.PassengersStudents);
            if (walker && chainCount > 0 && (index < 0 || index >= chainCount))
            {
                errors.Add(new DataError(file, path, "PeoplesSpawnPoint.WaypointIndex",
                    string.Create(CultureInfo.InvariantCulture, $"the walker's chain {index} is not among the level's {chainCount} pedestrian chains under \"{SpawnManager.PeoplesWaypointsName}\" (0 to {chainCount - 1})")));
            }

            if (poolSize is null)
            {
                continue;
            }

            foreach (var pool in PopulationSystem.PoolsOf(type))
            {
                if (poolSize(pool) == 0)
                {
                    errors.Add(new DataError(file, path, "PeoplesSpawnPoint.characterType",
                        $"a {type} marker draws from the character pool {pool} of the gameplay scene's PopulationSystem, which is empty"));
                }
            }
        }
    }

    /// <summary>Every recipe of <paramref name="type"/> on <paramref name="node"/> or below it (nested templates included), with its object path and whether its object is active.</summary>
    private static IEnumerable<(string Path, ComponentRecipe Recipe, bool Active)> Components(TemplateNode node, string path, bool active, System.Type type)
    {
        active &= node.Active;
        if (node.Base?.Root is { } baseRoot)
        {
            foreach (var found in Components(baseRoot, path, active, type))
            {
                yield return found;
            }
        }

        foreach (var recipe in node.Components)
        {
            if (type.IsAssignableFrom(recipe.Type))
            {
                yield return (path, recipe, active);
            }
        }

        foreach (var child in node.Children)
        {
            foreach (var found in Components(child, path + "/" + child.Name, active, type))
            {
                yield return found;
            }
        }
    }

    private static void CheckTraffic(TemplateNode root, string file, List<DataError> errors)
    {
        var points = root.FindChild(TrafficSystem.TrafficPointsName);
        var chains = root.FindChild(TrafficSystem.WaypointsName);
        var chainCount = chains?.Children.Count ?? 0;
        if (chains is not null)
        {
            for (var i = 0; i < chains.Children.Count; i++)
            {
                var chain = chains.Children[i];
                if (chain.Children.Count == 0)
                {
                    errors.Add(new DataError(file, $"{root.Name}/{chains.Name}/{chain.Name}", string.Empty,
                        string.Create(CultureInfo.InvariantCulture, $"traffic chain {i} has no waypoints")));
                }
            }
        }

        if (points is null || points.Children.Count == 0 || chainCount == 0)
        {
            return;
        }

        foreach (var point in points.Children)
        {
            if (!int.TryParse(point.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= chainCount)
            {
                errors.Add(new DataError(file, $"{root.Name}/{points.Name}/{point.Name}", "name",
                    string.Create(CultureInfo.InvariantCulture, $"a traffic spawn point is named by the index of its chain under \"{chains!.Name}\" (0 to {chainCount - 1})")));
            }
        }
    }
}
