/*
 * Tests how SpawnManager answers a level load: it creates the vehicle, places the camera, clears
 * the spawn point and sets the gear. The constructor adds the spawner to the fixture's scene but
 * runs no frame, so each test can still set the mode, the stored progress or the garage flag. The
 * first frame then loads the level, and the spawner reacts to it. Vehicles reads the outcome from
 * the live objects of the runtime.
 */
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Flow;

public sealed class SpawnManagerTests : IDisposable
{
    /// <summary>
    /// Vehicle numbers index VehiclesPrefabs below, so 0 is Car and 1 is Van. The three areas serve
    /// Easy, Hard and Pro in that order; only the second Easy level starts in reverse.
    /// </summary>
    private const string Catalogue = """
        { "asset": "MapSerializer", "MapAreas": [
          { "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Vehicle": 0 }, { "LevelPrefab": "Levels/WithPlaceholder", "Vehicle": 1, "ReverseByDefault": true } ] },
          { "Levels": [ { "LevelPrefab": "Levels/WithFinish" } ] },
          { "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Vehicle": 0 } ] } ] }
        """;

    private readonly GameFixture _game = new(Catalogue, extraFiles: new Dictionary<string, string>
    {
        ["Prefabs/Van"] = """{ "name": "Van", "components": [ { "type": "VehicleController" } ] }""",
        ["Levels/WithPlaceholder"] = """
            { "name": "WithPlaceholder", "children": [
              { "name": "SpawnPoint", "position": [4, 0, 4], "children": [ { "name": "PlaceholderModel" } ] },
              { "name": "CameraPoint" }, { "name": "FinishPoint", "position": [0, 0, 50] } ] }
            """,
        ["VehiclesData/VehiclesList"] = """{ "asset": "VehiclesList", "VehiclesPrefabs": [ "Prefabs/Car", "Prefabs/Van" ] }""",
    });

    private readonly SpawnManager _spawner;
    private readonly SceneObject _rig;

    public SpawnManagerTests()
    {
        _rig = _game.Runtime.CreateObject("CameraRig");
        var holder = _game.Runtime.CreateObject("SpawnManager");
        // The holder stays inactive until CameraTransform is set, so the component does not become
        // active without its camera.
        holder.SetActive(false);
        _spawner = holder.AddComponent<SpawnManager>();
        _spawner.CameraTransform = _rig;
        holder.SetActive(true);
    }

    public void Dispose() => _game.Dispose();

    private List<string> Vehicles => _game.Runtime.FindAll<VehicleController>().Select(v => v.SceneObject.Name).ToList();

    [Fact]
    public void LevelSpawn_CreatesTheLevelsVehicleAtTheSpawnPoint_AndPutsTheCameraAtTheFirstPoint()
    {
        _game.Host.Frame();

        var level = _game.Manager.GetGeneratedLevel!;
        Assert.Equal(new[] { "Car" }, Vehicles);
        Assert.Equal(level.FindChild("SpawnPoint")!.Position, _spawner.LastVehicle!.Position);
        Assert.Equal(level.FindChild("CameraPoint")!.Position, _rig.Position);
        // The level has CameraPoint, CameraPoint1 and CameraPoint3. Two are counted, so the point
        // after the gap in the numbering is left out.
        Assert.Equal(2, _spawner.CameraPoints.Length);
    }

    [Fact]
    public void NextLevelSpawn_ReplacesTheVehicle_AndRemovesTheModelLeftUnderTheNewSpawnPoint()
    {
        _game.Host.Frame();
        var first = _game.Manager.GetGeneratedLevel!;
        // Level 1 of the Easy area is the one with PlaceholderModel under its spawn point and the
        // Van as its vehicle.
        _game.Runtime.Store.SetInt("CurrentLevel_0", 1);

        _game.Manager.LoadLevel();
        // The new level exists as soon as LoadLevel returns. The spawn point is taken before the
        // frame, so that it can be checked afterwards: it must survive while its child goes.
        var spawnPoint = _game.Manager.GetGeneratedLevel!.FindChild("SpawnPoint")!;
        _game.Host.Frame();

        Assert.True(first.IsDestroyed);
        Assert.False(spawnPoint.IsDestroyed);
        Assert.Empty(spawnPoint.Children);
        Assert.Equal(new[] { "Van" }, Vehicles);
    }

    [Fact]
    public void ProMode_WithoutAGarage_StartsAtOnceWithTheLevelsOwnVehicle_AndSaysSo()
    {
        // The mode is static and is read when the level loads, so it is set before the first
        // frame. The fixture puts it back to Easy on disposal.
        LevelsManager.CurrentGameMode = MapSystem.Modes.Pro;
        // The stored choice is the Van, yet the Car must appear: without a garage the selection is
        // ignored and the level's own vehicle 0 is used.
        _game.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, 1);

        _game.Host.Frames(2);

        Assert.Equal(new[] { "Car" }, Vehicles);
        Assert.True(_game.LogLines.Contains(Engine.Diagnostics.LogLevel.Info, "starts with its own vehicle (0): no garage screen"));
    }

    [Fact]
    public void ProMode_WithAGarage_WaitsForTheChoice_AndDrivesTheChosenVehicle()
    {
        _spawner.GarageOffered = true;
        LevelsManager.CurrentGameMode = MapSystem.Modes.Pro;
        _game.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, 1);
        // Thirty frames give a spawn that does not wait ample time to show itself.
        _game.Host.Frames(30);
        Assert.Empty(Vehicles);

        _spawner.SelectCarAndPlay();
        _game.Host.Frames(2);
        Assert.Equal(new[] { "Van" }, Vehicles);
    }

    [Fact]
    public void ReverseByDefault_PutsTheGearInReverseHalfASecondAfterTheVehicleAppears()
    {
        var screen = _game.Runtime.CreateObject("Wheel");
        // The slider is attached while the screen is inactive, so InputManager has its gear when
        // it becomes active.
        screen.SetActive(false);
        var gear = _game.Runtime.CreateObject("Gear").AddComponent<Slider>();
        gear.MaxValue = 1f;
        gear.WholeNumbers = true;
        gear.Value = 1f;
        screen.AddComponent<InputManager>().GearSlider = gear;
        screen.SetActive(true);
        _game.Runtime.Store.SetInt("CurrentLevel_0", 1);

        // The two checks, after 20 and after 40 frames, bracket the delay: the gear still stands
        // at 1 at the first and has dropped to 0, reverse, at the second.
        _game.Host.Frames(20);
        Assert.Equal(1f, gear.Value);
        _game.Host.Frames(20);
        Assert.Equal(0f, gear.Value);
    }
}
