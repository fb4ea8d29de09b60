/*
 * Plays Easy level 2 headless in two ways. With the autopilot driving, it checks that the truck
 * ends up parked backwards in the bay, with time left, the pickups collected and no hits. Without
 * the autopilot, it checks the gear hint and what removes it. Both tests find the scene's nodes by
 * name after some frames have been played, and read the timer and gear from the shared manager
 * instances.
 */
using System.Numerics;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>Easy level 2, the timed bonus level: the truck reversed into the bay at the factory.</summary>
public sealed class ReverseParkingEndToEndTests
{
    [Fact]
    public void EasyLevel2_TheTruckBacksIntoTheBay_AndCompletesBeforeItsTimer_WithThePickupsOnTheWay()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 2, autopilot: true);
        run.Host.Frame();
        var bay = run.Runtime.FindByName("TruckBay")!;
        var stop = bay.GetComponentInChildren<SimpleStopPoint>()!;
        var pickups = run.Runtime.FindByName("Pickups")!;
        var names = new[] { "Coin1", "Coin2", "HeartGroup/Heart" };
        // The closing check accepts a missing pickup as collected, so it proves something only if
        // each was seen active here first.
        Assert.All(names, name => Assert.True(pickups.Find(name)!.ActiveInHierarchy, name));

        run.Play(60);

        Assert.True(run.Completed, $"not completed; the truck ended at {run.Vehicle?.SceneObject.Position}");
        Assert.False(stop.SceneObject.ActiveSelf); // completed by the bay's stop point ...
        Assert.True(UIManager.Instance!.BonusLevelTime > 30, $"{UIManager.Instance.BonusLevelTime} s left"); // ... long before the timer
        Assert.Equal(0, InputManager.Instance!.RequestedGear);
        Assert.Empty(run.Hits);

        // Facing out of the bay, its middle on the bay's line within a metre of the bay's middle.
        var truck = run.Vehicle!.SceneObject;
        // In the bay's own axes X is the sideways offset and Z the offset along the bay, however
        // the bay is turned in the world.
        var local = bay.InverseTransformPoint(truck.Position);
        Assert.InRange(MathF.Abs(local.X), 0f, 0.6f);
        Assert.InRange(local.Z, -1.5f, 1.5f);
        // The dot product of two unit vectors is the cosine of their angle: -0.98 allows about 11
        // degrees off exactly opposite, while driving in nose first would give nearly +1.
        Assert.True(Vector3.Dot(truck.Forward, bay.Forward) < -0.98f, "the truck did not back in");
        Assert.All(names, name => Assert.False(pickups.Find(name) is { ActiveInHierarchy: true }, $"{name} not picked up"));
    }

    [Fact]
    public void EasyLevel2_ShowsTheGearLeversPicture_AndAGearChangeTakesTheHintsAway()
    {
        // With the autopilot off, the gear change made below is the test's own.
        using var run = new LevelRun(MapSystem.Modes.Easy, 2, autopilot: false);
        run.Play(1.5);
        var hints = run.Runtime.FindByName(Tutorials.HintsNodeName)!;
        var picture = hints.FindChild("ControlHint")!;
        Assert.True(picture.ActiveSelf);
        Assert.Equal("Slide the lever to change gear", picture.FindDescendant("Text")!.GetComponent<Engine.Interface.TextLabel>()!.Text);

        InputManager.Instance!.ChangeGear(0);
        run.Play(1);

        Assert.All(hints.Children, hint => Assert.False(hint.ActiveSelf, hint.Name));
    }
}
