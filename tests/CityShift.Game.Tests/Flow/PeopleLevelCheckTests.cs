/*
 * Checks that a level whose pedestrians cannot be made is reported and kept from loading. Each
 * test replaces the fixture's gameplay scene and its first level, then runs one frame in which the
 * game itself tries to load that level. It then runs LevelTemplateCheck on the same template by
 * hand. The frame has to come first, because the pool sizes are taken from the PopulationSystem
 * instance that the scene brings to life.
 */
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class PeopleLevelCheckTests
{
    /// <summary>
    /// RandomCharacters has one entry and WorkersCharacters none, so a marker of type Workers has
    /// nothing to draw from while other markers do.
    /// </summary>
    private const string Pools = """
        { "scene": "Gameplay", "objects": [
          { "name": "LevelsManager", "components": [ { "type": "LevelsManager", "FinishPointPrefab": "Prefabs/Finish" } ] },
          { "name": "MapSystem", "components": [ { "type": "MapSystem", "vehiclesList": "VehiclesData/VehiclesList", "CurrentMap": "Levels/Catalogue" } ] },
          { "name": "UIManager", "components": [ { "type": "UIManager" } ] },
          { "name": "People", "components": [ { "type": "PopulationSystem", "RandomCharacters": [ "Prefabs/Finish" ], "WorkersCharacters": [] } ] }
        ] }
        """;

    /// <summary>
    /// Only the doubled braces are filled in, so the JSON braces stay literal. The level has one
    /// chain, Loop, which makes 0 the only WaypointIndex in range.
    /// </summary>
    private static string Level(string markers) => $$"""
        { "name": "WithFinish", "children": [ { "name": "SpawnPoint" }, { "name": "CameraPoint" }, { "name": "FinishPoint" },
          { "name": "PeoplesWaypoints", "children": [
            { "name": "Loop", "components": [ { "type": "TrafficWaypoints" } ], "children": [ { "name": "P0" } ] } ] },
          { "name": "People", "children": [ {{markers}} ] } ] }
        """;

    [Theory]
    [InlineData("""{ "name": "Walker", "components": [ { "type": "PeoplesSpawnPoint", "CurrentActivity": "Walking", "WaypointIndex": 1 } ] }""",
        "object \"WithFinish/People/Walker\": field \"PeoplesSpawnPoint.WaypointIndex\": the walker's chain 1 is not among the level's 1 pedestrian chains")]
    [InlineData("""{ "name": "Worker", "components": [ { "type": "PeoplesSpawnPoint", "characterType": "Workers" } ] }""",
        "object \"WithFinish/People/Worker\": field \"PeoplesSpawnPoint.characterType\": a Workers marker draws from the character pool WorkersCharacters")]
    public void A_level_whose_people_cannot_be_made_is_reported_and_not_loaded(string marker, string problem)
    {
        // Extra files are written after the fixture's own, so these two replace the defaults of
        // the same path.
        using var game = new GameFixture(extraFiles: new Dictionary<string, string> { ["Scenes/Gameplay"] = Pools, ["Levels/WithFinish"] = Level(marker) });
        game.Host.Frame();

        var errors = LevelTemplateCheck.Check(game.Runtime.Resources.LoadTemplate("Levels/WithFinish"), CityShift.Game.City.PopulationSystem.Instance!.PoolSize);
        // Single also fails on a second error, so one bad marker must give exactly one report.
        Assert.Contains(problem, Assert.Single(errors).ToString(), StringComparison.Ordinal);
        Assert.StartsWith("data/Levels/WithFinish.json", errors[0].ToString(), StringComparison.Ordinal);
        // The frame above met the same problem in the game's own load: it left no level and logged
        // an error instead of throwing.
        Assert.Null(game.Manager.GetGeneratedLevel);
        Assert.True(game.LogLines.Contains(CityShift.Engine.Diagnostics.LogLevel.Error, problem));

        // Here the sizes are read from the scene's data, without the live instance.
        var pools = LevelTemplateCheck.PoolSizes(game.Runtime.Resources.LoadScene("Scenes/Gameplay"))!;
        Assert.Equal((1, 0), (pools("RandomCharacters"), pools("WorkersCharacters")));
    }

    [Fact]
    public void Walkers_of_a_level_without_chains_and_markers_from_full_pools_are_fine()
    {
        // Index 0 is in range for the single chain, and the marker names no character type, so the
        // empty workers pool does not matter.
        using var game = new GameFixture(extraFiles: new Dictionary<string, string>
        {
            ["Scenes/Gameplay"] = Pools,
            ["Levels/WithFinish"] = Level("""{ "name": "Walker", "components": [ { "type": "PeoplesSpawnPoint", "CurrentActivity": "Walking", "WaypointIndex": 0 } ] }"""),
        });
        game.Host.Frame();

        Assert.Empty(LevelTemplateCheck.Check(game.Runtime.Resources.LoadTemplate("Levels/WithFinish"), CityShift.Game.City.PopulationSystem.Instance!.PoolSize));
        Assert.NotNull(game.Manager.GetGeneratedLevel);
    }
}
