/*
 * Plays levels from the game's own data through LevelRun, which steps a headless host frame by
 * frame and records the outcome, hits and visibility. One theory has the autopilot win each
 * catalogued level; the other tests cover the Pro garage, touch steering, the ways to fail and the
 * allocations of a driving frame. Saved values and scene changes are made after LevelRun has
 * loaded the scene and before the first Play, so that the first frame already sees them. Play
 * returns early once the level is completed or failed, so its seconds are an upper limit.
 */
using CityShift.Game.City;
using CityShift.Engine.Data;
using CityShift.Engine.Input;
using CityShift.Game.Economy;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class LevelEndToEndTests
{
    /// <summary>Every level of every mode in the game's catalogue, so that a new level is driven as soon as it is listed.</summary>
    public static TheoryData<MapSystem.Modes, int, string> CatalogueLevels()
    {
        // The theory data is built outside any LevelRun, whose constructor otherwise registers the
        // game's types, so it is done here before the catalogue is loaded.
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        var catalogue = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "data")).Load<MapSerializer>("Levels/LevelCatalogue");
        var cases = new TheoryData<MapSystem.Modes, int, string>();
        foreach (var mode in Enum.GetValues<MapSystem.Modes>())
        {
            // The mode's numeric value is the index into MapAreas, so the catalogue must keep its
            // areas in the order of the enum.
            var levels = catalogue.MapAreas[(int)mode].Levels;
            for (var level = 0; level < levels.Length; level++)
            {
                cases.Add(mode, level, levels[level].Title);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Level_IsWonByTheAutopilot_AmongTraffic_WithoutAHit_WithTheVehicleInSightAllTheWay(MapSystem.Modes mode, int level, string title)
    {
        using var run = new LevelRun(mode, level, autopilot: true);
        // A Pro level opens in the garage, so the test gives it a second there and then starts the
        // drive itself; the other modes go straight to the long Play.
        if (mode == MapSystem.Modes.Pro)
        {
            run.Play(1);
            SpawnManager.Instance!.SelectCarAndPlay();
        }

        run.Play(180);

        Assert.True(run.Completed, $"{mode} level {level} \"{title}\" not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}; hits: {string.Join("; ", run.Hits)}");
        Assert.False(run.Failed);
        Assert.Empty(run.Hits);
        Assert.True(run.TrafficSpawned > 0, "the level has no traffic");
        Assert.True(run.FramesOutOfView == 0, $"out of view for {run.FramesOutOfView} frames, first {run.FirstOutOfView}");
        // Only an unbroken run of hidden frames counts: two separate runs of 4 frames pass, while
        // one run of 7 exceeds the 6 allowed.
        Assert.True(run.LongestHidden <= LevelRun.HiddenFramesAllowed, $"hidden behind a building for {run.LongestHidden} frames in a row, {run.LongestHiddenAt}");
        Assert.True(run.FramesCulledInSight == 0, $"left out of the view while in sight for {run.FramesCulledInSight} frames, first {run.FirstCulledInSight}");
    }

    [Fact]
    public void ProLevel_StartsWithTheLevelsOwnVehicle_WhenTheSceneHasNoGarage_AndIsWon()
    {
        using var run = new LevelRun(MapSystem.Modes.Pro, 0, autopilot: true);
        // The garage goes before the first frame, and a different vehicle is saved as the player's
        // choice, so a level that still followed the saved choice would show up in the name check
        // below.
        run.Runtime.DestroyImmediate(GarageSystem.Instance!.SceneObject);
        SpawnManager.Instance!.GarageOffered = false;
        run.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, 4);

        run.Play(120);

        Assert.True(run.Completed, $"not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        // The level's catalogue entry holds an index into the list of vehicle prefabs; the spawned
        // vehicle is matched to that prefab by name.
        var own = VehiclesList.GetVehiclesList.VehiclesPrefabs[MapSystem.Instance!.CurrentMap!.MapAreas[(int)MapSystem.Modes.Pro].Levels[0].Vehicle]!;
        Assert.Equal(own.Name, run.Vehicle!.SceneObject.Name);
        Assert.True(run.LogLines.Contains(Engine.Diagnostics.LogLevel.Info, "Pro level 0 starts with its own vehicle"), "the log does not say why");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ProLevel_WaitsInTheGarage_AndIsWonInTheVehicleChosenThere(int vehicle)
    {
        using var run = new LevelRun(MapSystem.Modes.Pro, 0, autopilot: true);
        // Two different saved values are tried, so a fixed default vehicle could not pass both
        // cases.
        run.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, vehicle);
        // Short enough that the autopilot has not yet left the garage; the longer Play below
        // covers both the choice and the drive.
        run.Play(0.3);
        Assert.Null(run.Vehicle); // only the garage's display copy so far
        Assert.True(GarageSystem.Instance!.IsOpen);

        run.Play(120);

        Assert.True(run.Completed, $"not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.False(GarageSystem.Instance!.IsOpen);
        Assert.Equal(VehiclesList.GetVehiclesList.VehiclesPrefabs[vehicle]!.Name, run.Vehicle!.SceneObject.Name);
        Assert.Equal(vehicle, run.Runtime.Store.GetInt(ProgressKeys.SelectedVehicle));
    }

    [Fact]
    public void AFingerHeldOnTheWheel_DrivesTheVehicleForward()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(0.5);
        var start = run.Vehicle!.SceneObject.Position;
        var wheel = CityShift.Game.Vehicle.SteeringWheel.Instance!.SteeringUI!.SceneObject.GetComponent<CityShift.Engine.Interface.UiRect>()!;
        var screen = CityShift.Engine.Interface.InterfaceSystem.For(run.Runtime).ScreenSize;
        Assert.InRange(wheel.ScreenPosition.X, 0, screen.X);

        // The pointer goes down 120 units from the wheel's position along Y and is not released,
        // so the finger is held for all three seconds and isRotating must still be true at the
        // end.
        run.Host.Script.PointerDown(0, wheel.ScreenPosition + new System.Numerics.Vector2(0, -120));
        run.Play(3);

        var moved = run.Vehicle.SceneObject.Position - start;
        // Measures along the world's Z axis, which relies on this level's vehicle starting out
        // facing that way.
        Assert.True(moved.Z > 5f, $"the vehicle moved {moved}");
        Assert.True(CityShift.Game.Vehicle.InputManager.Instance!.isRotating);
    }

    [Fact]
    public void BackingIntoTheWater_FailsTheLevel()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(0.5);
        var gear = CityShift.Game.Vehicle.InputManager.Instance!.GearSlider!;
        // With the gear slider at 0, the Up key drives the vehicle backwards.
        gear.Value = 0f;
        run.Host.Script.Press(Key.Up);

        run.Play(40);

        Assert.True(run.Failed, $"the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        // Failing the level switches the vehicle's object off, yet LevelsManager still refers to
        // it, so it can be inspected here.
        Assert.False(run.Vehicle!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DrivingIntoATrafficCar_FailsTheLevelOnce_AndTheCarStaysWhereItIs()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(0.5);
        var vehicle = run.Vehicle!.SceneObject;
        var car = CityShift.Game.City.TrafficSystem.Instance!.VehicleControllers[0];
        // The "with" applies to the offset alone, before the addition, so the car ends 0.1 above
        // the vehicle's own height. From (2, 0.5, 10) facing +Z the offset is (0, 0.1, 25) and the
        // car stands at (2, 0.6, 35).
        car.SceneObject.SetPositionAndRotation(vehicle.Position + (vehicle.Forward * 25f) with { Y = 0.1f }, vehicle.Rotation);
        car.moveSpeed = 0f; // parked in the lane
        var failures = 0;
        // LevelRun.Failed is only a flag and cannot tell one failure from two, so the events are
        // counted. The event is static, so the handler has to come off in the finally block or it
        // would go on receiving failures from later tests.
        void Count(int level) => failures++;
        LevelsManager.OnLevelFailed += Count;
        try
        {
            run.Host.Script.Press(Key.Up);
            run.Play(8);
            run.Host.Script.Release(Key.Up);
            run.Play(2);
        }
        finally
        {
            LevelsManager.OnLevelFailed -= Count;
        }

        Assert.Equal(1, failures);
        Assert.Single(run.Hits);
        Assert.StartsWith("traffic car", run.Hits[0], StringComparison.Ordinal);
        // After the hit the car loses its controller and its box turns solid, which leaves it
        // standing as an obstacle.
        Assert.Null(car.SceneObject.GetComponent<CityShift.Game.City.TrafficVehicleController>());
        Assert.False(car.SceneObject.GetComponent<CityShift.Engine.Physics.BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void DrivingFrame_AllocatesNothing()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        // Past the crossing pedestrian reaching the far pavement (the vehicle waits at the crossing first),
        // the first brake sounds, which grow the pool of one-shot voices, and the traffic's first corners
        // (turned cars' boxes meet new neighbours, once growing the physics engine's pair tables), and
        // between two of the route's pickups (a pickup pays and saves: that frame allocates).
        run.Play(12);

        // The counter covers this thread only. The 1.5 seconds are about 90 frames and include
        // LevelRun's own view and sight checks, so those must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Play(1.5);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A completed level would have ended Play early, leaving fewer frames measured than
        // intended.
        Assert.False(run.Completed);
        // Makes sure the zero is measured with a populated city; the message is built after the
        // reading, so it does not count.
        Assert.True(PopulationSystem.Instance!.People.Count >= 60, $"{PopulationSystem.Instance.People.Count} people");
        Assert.Equal(0, allocated);
    }
}
