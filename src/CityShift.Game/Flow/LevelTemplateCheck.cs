using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Game.City;

namespace CityShift.Game.Flow;

/// <summary>
/// Checks a level template for what would leave the level half set up once it plays: traffic spawn
/// points under "TrafficPoints" must be named by the index of a chain under "Waypoints", and every
/// chain there must have at least one waypoint. <c>--validate</c> reports every problem with its file
/// and object path, and the level manager refuses to load a level that has one.
/// </summary>
public static class LevelTemplateCheck
{
    /// <summary>Every problem of <paramref name="template"/> (none when it can be played).</summary>
    public static List<DataError> Check(ObjectTemplate template)
    {
        System.ArgumentNullException.ThrowIfNull(template);
        var errors = new List<DataError>();
        if (template.Root is { } root)
        {
            CheckTraffic(root, "data/" + template.ResourcePath + ".json", errors);
        }

        return errors;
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
