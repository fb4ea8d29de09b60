using CityShift.Engine.Input;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class LevelEndToEndTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EasyLevel_IsWonByTheAutopilot_WithTheVehicleInViewAllTheWay(int level)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, level, autopilot: true);

        run.Play(120);

        Assert.True(run.Completed, $"level {level} not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.False(run.Failed);
        Assert.True(run.FramesOutOfView == 0, $"out of view for {run.FramesOutOfView} frames, first {run.FirstOutOfView}");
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
}
