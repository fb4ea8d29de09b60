using CityShift.Engine.Data;
using CityShift.Engine.Input;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class LevelEndToEndTests
{
    /// <summary>Every level of every mode in the game's catalogue, so that a new level is driven as soon as it is listed.</summary>
    public static TheoryData<MapSystem.Modes, int, string> CatalogueLevels()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        var catalogue = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "data")).Load<MapSerializer>("Levels/LevelCatalogue");
        var cases = new TheoryData<MapSystem.Modes, int, string>();
        foreach (var mode in Enum.GetValues<MapSystem.Modes>())
        {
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
    public void Level_IsWonByTheAutopilot_WithTheVehicleInSightAllTheWay(MapSystem.Modes mode, int level, string title)
    {
        using var run = new LevelRun(mode, level, autopilot: true);
        if (mode == MapSystem.Modes.Pro)
        {
            run.Play(1);
            SpawnManager.Instance!.SelectCarAndPlay();
        }

        run.Play(180);

        Assert.True(run.Completed, $"{mode} level {level} \"{title}\" not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.False(run.Failed);
        Assert.True(run.FramesOutOfView == 0, $"out of view for {run.FramesOutOfView} frames, first {run.FirstOutOfView}");
        Assert.True(run.LongestHidden <= LevelRun.HiddenFramesAllowed, $"hidden behind a building for {run.LongestHidden} frames in a row, {run.LongestHiddenAt}");
    }

    [Fact]
    public void ProLevel_StartsWithTheLevelsOwnVehicle_WhileNoGarageOffersAChoice_AndIsWon()
    {
        using var run = new LevelRun(MapSystem.Modes.Pro, 0, autopilot: true);
        run.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, 4);

        run.Play(120);

        Assert.True(run.Completed, $"not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        var own = VehiclesList.GetVehiclesList.VehiclesPrefabs[MapSystem.Instance!.CurrentMap!.MapAreas[(int)MapSystem.Modes.Pro].Levels[0].Vehicle]!;
        Assert.Equal(own.Name, run.Vehicle!.SceneObject.Name);
        Assert.True(run.LogLines.Contains(Engine.Diagnostics.LogLevel.Info, "Pro level 0 starts with its own vehicle"), "the log does not say why");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ProLevel_DrivesTheGarageChoice_OnceItIsConfirmed(int vehicle)
    {
        using var run = new LevelRun(MapSystem.Modes.Pro, 0, autopilot: true);
        SpawnManager.Instance!.GarageOffered = true;
        run.Runtime.Store.SetInt(ProgressKeys.SelectedVehicle, vehicle);
        run.Play(1);
        Assert.Null(run.Vehicle);

        SpawnManager.Instance!.SelectCarAndPlay();
        run.Play(120);

        Assert.True(run.Completed, $"not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.Equal(VehiclesList.GetVehiclesList.VehiclesPrefabs[vehicle]!.Name, run.Vehicle!.SceneObject.Name);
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

        run.Host.Script.PointerDown(0, wheel.ScreenPosition + new System.Numerics.Vector2(0, -120));
        run.Play(3);

        var moved = run.Vehicle.SceneObject.Position - start;
        Assert.True(moved.Z > 5f, $"the vehicle moved {moved}");
        Assert.True(CityShift.Game.Vehicle.InputManager.Instance!.isRotating);
    }

    [Fact]
    public void BackingIntoTheWater_FailsTheLevel()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(0.5);
        var gear = CityShift.Game.Vehicle.InputManager.Instance!.GearSlider!;
        gear.Value = 0f;
        run.Host.Script.Press(Key.Up);

        run.Play(40);

        Assert.True(run.Failed, $"the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.False(run.Vehicle!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DrivingFrame_AllocatesNothing()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        run.Play(5); // past the first brake sounds, which grow the pool of one-shot voices

        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Play(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(run.Completed);
        Assert.Equal(0, allocated);
    }
}
