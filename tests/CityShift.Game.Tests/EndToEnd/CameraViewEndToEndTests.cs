/*
 * Plays levels and checks how the gameplay camera frames the vehicle. Each test hooks AfterFrame
 * to keep an extreme value over all frames, plays for a stretch of game time and compares the
 * result with a limit. In the first the autopilot drives to the finish; in the second the up key
 * is held without steering, so the vehicle leaves the route.
 */
using CityShift.Engine.Input;
using CityShift.Game.Cameras;
using CityShift.Game.Flow;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The gameplay camera over whole levels of the game's own data.</summary>
public sealed class CameraViewEndToEndTests
{
    [Fact]
    public void NormalLevel_WidensTheViewWithSpeed_AndRisesAtTheFinish()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        var camera = CameraSystem.Instance!;
        var widest = 0f;
        // The view may have narrowed again by the finish, so the widest angle has to be caught
        // frame by frame.
        run.AfterFrame = () => widest = MathF.Max(widest, camera.mainCamera!.FieldOfView);

        run.Play(120);
        Assert.True(run.Completed);
        // Taken as soon as the level is completed; the 240 frames that follow give the camera 4 s
        // to climb more than 4 m.
        var heightAtFinish = camera.SceneObject.Position.Y;
        run.Host.Frames(240);

        Assert.False(camera.IsBonusLevel);
        Assert.True(widest > camera.originalFOV + 3f, $"the view never widened past {widest:F1}° from {camera.originalFOV:F1}°");
        Assert.True(camera.SceneObject.Position.Y > heightAtFinish + 4f, $"the camera went from {heightAtFinish:F1} m to {camera.SceneObject.Position.Y:F1} m at the finish");
    }

    [Fact]
    public void OffTheRoute_TheCameraFollowsTheVehicle_WhichStaysLargeInView()
    {
        // Straight on where the route turns east, on through the city northwards.
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(0.5);
        run.RemoveTraffic(); // a straight run through every junction, which traffic would cross
        run.Host.Script.Press(Key.Up);
        var smallest = float.MaxValue;
        var smallestAt = 0.0;
        run.AfterFrame = () =>
        {
            var size = run.VehicleScreenSize();
            if (size < smallest)
            {
                smallest = size;
                smallestAt = run.Runtime.Clock.Time;
            }
        };

        run.Play(11);

        var start = new System.Numerics.Vector3(-63.5f, 0f, -40f);
        var driven = run.Vehicle!.SceneObject.Position - start;
        // Without this distance the checks below could pass for a vehicle stuck near its start.
        Assert.True(driven.Z > 180f, $"the vehicle only got {driven} from its start");
        Assert.False(run.Failed);
        Assert.True(CameraSystem.Instance!.following);
        Assert.True(run.FramesOutOfView == 0, $"out of view for {run.FramesOutOfView} frames, first {run.FirstOutOfView}");
        Assert.True(smallest > 25f, $"the vehicle shrank to {smallest:F0} px at {smallestAt:F2} s");
        // The smallest size of any frame may fall to 25 px, but once the camera has settled behind
        // the vehicle the last frame must show more than 60.
        Assert.True(run.VehicleScreenSize() > 60f, $"the followed vehicle is {run.VehicleScreenSize():F0} px");
    }
}
