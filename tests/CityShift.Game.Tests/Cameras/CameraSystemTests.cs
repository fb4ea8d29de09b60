/*
 * Drives CameraSystem frame by frame in a game fixture and checks where it stands, where it looks
 * and how wide its view is. The constructor places a plain object as the vehicle at (0, 0, 20),
 * and NewCamera puts a rig at (0, 8, 0) aimed at it. Tests then move the target, set camera fields
 * or fail the level, and run enough frames for the smoothing to settle. Results are mostly checked
 * as ranges, because the smoothed values approach their goals gradually. Frames are a sixtieth of
 * a second, so 60 of them make one second.
 */
using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Cameras;

public sealed class CameraSystemTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly SceneObject _target;

    public CameraSystemTests()
    {
        _target = _game.Runtime.CreateObject("Vehicle");
        _target.Position = new Vector3(0, 0, 20);
    }

    public void Dispose() => _game.Dispose();

    private CameraSystem NewCamera(float fieldOfView = 50f)
    {
        var rig = _game.Runtime.CreateObject("Main Camera");
        rig.Position = new Vector3(0, 8, 0);
        // The rig is inactive until the Camera with its field of view is in place, so CameraSystem
        // first becomes active with both available.
        rig.SetActive(false);
        rig.AddComponent<Camera>().FieldOfView = fieldOfView;
        var camera = rig.AddComponent<CameraSystem>();
        rig.SetActive(true);
        camera.SetTarget(_target);
        return camera;
    }

    /// <summary>
    /// Gives the angle in degrees between the camera's forward axis and the line to the point. The
    /// clamp matters because rounding can push the dot product just past 1, where Acos returns NaN.
    /// </summary>
    private float AngleToTarget(CameraSystem camera, Vector3 look) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(camera.SceneObject.Forward, Vector3.Normalize(look - camera.SceneObject.Position)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The two cases lie on either side of the limit: 70 is replaced by 40, while 55 is kept.
    /// </summary>
    [Theory]
    [InlineData(70f, 40f)]
    [InlineData(55f, 55f)]
    public void BaseFieldOfView_IsTheCamerasOwn_UnlessAboveSixty(float fieldOfView, float expected) =>
        Assert.Equal(expected, NewCamera(fieldOfView).originalFOV);

    [Fact]
    public void Camera_WatchesTheVehicle_DriftsAfterItALittle_AndOpensItsViewOverTheFirstSeconds()
    {
        var camera = NewCamera();
        _game.Host.Frames(120);
        Assert.True(AngleToTarget(camera, _target.Position) < 1f);
        Assert.InRange(camera.maxFOV, 7.5f, 45f);

        // A twelfth of this 60-unit jump is 5, so the camera, which stood at Z 0, must land
        // between 4 and 6 while its height stays at 8.
        _target.Position += new Vector3(0, 0, 60);
        _game.Host.Frame();
        Assert.InRange(camera.SceneObject.Position.Z, 4f, 6f); // a twelfth of the move at 60 frames a second
        Assert.Equal(8f, camera.SceneObject.Position.Y, 3);

        _game.Host.Frames(900);
        Assert.InRange(camera.minFOV, 39.9f, 40f);
        Assert.InRange(camera.maxFOV, 49.9f, 50f);
    }

    [Fact]
    public void WithASecondTarget_TheCameraLooksAtTheMiddle_AndBackWhenItGoes()
    {
        var camera = NewCamera();
        var other = _game.Runtime.CreateObject("Fire");
        other.Position = new Vector3(20, 0, 20);
        // The vehicle is at (0, 0, 20) and the fire at (20, 0, 20), so the middle is (10, 0, 20).
        camera._Target2 = other;
        _game.Host.Frames(120);
        Assert.True(AngleToTarget(camera, new Vector3(10, 0, 20)) < 1f);

        camera.RemoveTarget2();
        _game.Host.Frames(120);
        Assert.True(AngleToTarget(camera, _target.Position) < 1f);
    }

    [Fact]
    public void Glide_EndsWithinAUnitOfThePoint()
    {
        var camera = NewCamera();
        var point = _game.Runtime.CreateObject("CameraPoint1");
        point.Position = new Vector3(30, 10, 0);
        camera.SetNewCameraPoint(point);

        Assert.True(_game.Host.RunUntil(() => !camera.moveToNextPoint, 10));
        Assert.True(Vector3.Distance(camera.SceneObject.Position, point.Position) < 1f);
        Assert.Null(camera.nextCameraPoint);
    }

    [Fact]
    public void AfterFailure_TheViewNarrowsToTwentyToThirty_AndTheCameraClimbsHalfTheFinishHeight()
    {
        var camera = NewCamera();
        _game.Host.Frames(300);
        _game.Manager.LevelFailed();
        _game.Host.Frames(2400); // the climb is the product of two smoothings: slow on purpose

        Assert.InRange(camera.minFOV, 20f, 20.1f);
        Assert.InRange(camera.maxFOV, 30f, 30.1f);
        // The vehicle is at height 0, so the goal is 5. The rig starts at 8, which means that here
        // the move is downward.
        Assert.Equal(_target.Position.Y + 5f, camera.SceneObject.Position.Y, 1);
    }

    [Fact]
    public void OnABonusLevel_TheViewIsNeverClamped()
    {
        var camera = NewCamera();
        // A vehicle held at full speed: kept inactive, so no drive model changes its speed.
        var holder = _game.Runtime.CreateObject("FullSpeed");
        holder.SetActive(false);
        var vehicle = holder.AddComponent<VehicleController>();
        vehicle.vehiclePreset = new VehicleSettings { MaximumSpeedKMPH = 100f };
        vehicle.CarSpeedKPH = 100f;
        camera.vehicleController = vehicle;
        // Stored level 2 counts as a bonus level. Speed equals the preset's maximum, so the whole
        // maxFOVChange is added to the base of 50, going past the 50 at which the view settles on
        // a normal level.
        _game.Runtime.Store.SetInt("CurrentLevel_0", 2);
        _game.Host.Frame();
        Assert.True(camera.IsBonusLevel);

        _game.Host.Frames(300);
        Assert.Equal(camera.originalFOV + camera.maxFOVChange, camera.mainCamera!.FieldOfView, 1);
    }

    [Fact]
    public void BeyondTheFollowDistance_TheCameraFollowsBehindAndAbove_UntilAGlideTakesOver()
    {
        var camera = NewCamera();
        camera.followDistance = 40f;
        camera.followBehind = 12f;
        camera.followHeight = 6f;
        // The camera starts about 21.5 units from the vehicle, well inside the follow distance of
        // 40, so it must not follow yet.
        _game.Host.Frames(60);
        Assert.False(camera.following);

        // The vehicle drives on north at 20 m/s, past the follow distance.
        for (var i = 0; i < 300; i++)
        {
            _target.Position += new Vector3(0, 0, 20f / 60f);
            _game.Host.Frame();
        }

        Assert.True(camera.following);
        var behind = _target.Position - camera.SceneObject.Position;
        // The set distance behind is 12; the upper bound leaves room for the smoothed camera to
        // lag behind a moving vehicle.
        Assert.InRange(behind.Z, 12f, 20f);
        Assert.InRange(-behind.Y, 5.5f, 6.5f);
        Assert.True(AngleToTarget(camera, _target.Position) < 2f);

        var point = _game.Runtime.CreateObject("CameraPoint2");
        // This point is about 18.5 units from the vehicle, inside the follow distance, so
        // following has no reason to start again once the glide ends.
        point.Position = _target.Position + new Vector3(10, 12, 10);
        camera.SetNewCameraPoint(point);
        Assert.True(_game.Host.RunUntil(() => !camera.moveToNextPoint, 10));
        Assert.False(camera.following);
        _game.Host.Frames(60);
        Assert.False(camera.following);
        Assert.True(Vector3.Distance(camera.SceneObject.Position, point.Position) < 2f);
    }
}
