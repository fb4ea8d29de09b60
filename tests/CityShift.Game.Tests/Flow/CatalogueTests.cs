/*
 * Checks the level catalogue and the vehicles list: their index arithmetic, default values, shared
 * loading and the refusal of faulty data. The plain value tests build objects in memory, while the
 * others use a game fixture, into which small JSON assets can be written and then loaded through
 * the runtime's resources. A faulty asset must fail on loading with a DataException that names the
 * field and the reason.
 */
using CityShift.Engine.Data;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.Flow;

public sealed class CatalogueTests
{
    /// <summary>
    /// An area without levels gives -1, so a caller must check for that before using the result as
    /// an index.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void LastLevelIndex_IsTheCountMinusOne(int levels, int expected)
    {
        var area = new MapSystem.MapArea { Levels = Enumerable.Range(0, levels).Select(_ => new MapSystem.Level()).ToArray() };
        var map = new MapSystem { CurrentMap = new MapSerializer { MapAreas = new[] { area } } };

        Assert.Equal(expected, area.LastLevelIndex);
        // Despite its name this returns the last index, not the count: 3 levels give 2.
        Assert.Equal(expected, map.GetTotalLevelsInMap(0));
    }

    [Fact]
    public void LevelDefaults_AreTheDesignersStartingPoint()
    {
        // These are the values a catalogue entry keeps for fields its JSON leaves out, so changing
        // one changes such levels.
        var level = new MapSystem.Level();
        Assert.Equal((MapSystem.Modes.Easy, -1, true, false, 0), (level.Mode, level.BonusLevelTime, level.ShowDirectionLine, level.BonusLevel, level.Vehicle));
        Assert.Equal("Map", new MapSystem.MapArea().ID);
        // The title must be an empty text, not null; Assert.Empty fails on null.
        Assert.Empty(new LevelLabel().levelTitle.Value);
    }

    [Fact]
    public void VehiclesList_IsLoadedOnce_AndNamesItsVehicles()
    {
        using var game = new GameFixture();
        // Counted once the fixture is up, so an unchanged count proves that the list was already
        // loaded and that neither read below opened a file.
        var filesBefore = game.Runtime.Resources.FilesLoaded;

        var first = VehiclesList.GetVehiclesList;
        var second = VehiclesList.GetVehiclesList;

        Assert.Same(first, second);
        Assert.Same(MapSystem.Instance!.vehiclesList, first);
        Assert.Equal(filesBefore, game.Runtime.Resources.FilesLoaded);
        Assert.Equal("Car", MapSerializer.GetVehicleName(0));
    }

    /// <summary>
    /// Each row pairs a catalogue with the message it must cause. Apart from the first, which tests
    /// the number of areas, the rows hold three areas, one per game mode, with the unused ones
    /// empty, so that the load gets as far as the intended fault.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { """{ "asset": "MapSerializer", "MapAreas": [ { "Levels": [] } ] }""", "field \"MapAreas\": needs one map area per game mode" },
        { """{ "asset": "MapSerializer", "MapAreas": [ { "Levels": [ { "LevelPrefab": "Levels/NoSpawn" } ] }, { }, { } ] }""", "field \"MapAreas[0].Levels[0].LevelPrefab\": the level template \"Levels/NoSpawn\" has no child \"SpawnPoint\"" },
        { """{ "asset": "MapSerializer", "MapAreas": [ { "Levels": [ { } ] }, { }, { } ] }""", "field \"MapAreas[0].Levels[0].LevelPrefab\": every level needs a level template" },
        { """{ "asset": "MapSerializer", "MapAreas": [ { }, { "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Vehicle": 3 } ] }, { } ] }""", "field \"MapAreas[1].Levels[0].Vehicle\": vehicle index 3 is not in the vehicles list (0 to 0)" },
        { """{ "asset": "MapSerializer", "MapAreas": [ { "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Mode": "Expert" } ] }, { }, { } ] }""", "field \"MapAreas[0].Levels[0].Mode\": expected one of Easy, Hard, Pro" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void BrokenCatalogue_IsRefusedWithFileFieldAndReason(string catalogue, string expected)
    {
        using var game = new GameFixture();
        // The template has to exist, or the load would fail for a missing file and not for the
        // missing child. It is written for every row, though only one refers to it.
        game.Write("Levels/NoSpawn", """{ "name": "NoSpawn", "children": [ { "name": "CameraPoint" } ] }""");
        game.Write("Levels/Broken", catalogue);

        var error = Assert.Throws<DataException>(() => game.Runtime.Resources.Load<MapSerializer>("Levels/Broken"));

        // The expected text begins with the asset's path, so the message must name the file as
        // well as the field.
        Assert.Contains("data/Levels/Broken.json: " + expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void VehicleWithoutAController_IsRefused()
    {
        using var game = new GameFixture();
        game.Write("Prefabs/Crate", """{ "name": "Crate" }""");
        // The crate is an existing template, so the missing controller is the only thing left to
        // refuse.
        game.Write("VehiclesData/Broken", """{ "asset": "VehiclesList", "VehiclesPrefabs": [ "Prefabs/Crate" ] }""");

        var error = Assert.Throws<DataException>(() => game.Runtime.Resources.Load<VehiclesList>("VehiclesData/Broken"));
        Assert.Contains("field \"VehiclesPrefabs[0]\": the template \"Prefabs/Crate\" has no VehicleController", error.Message, StringComparison.Ordinal);
    }
}
