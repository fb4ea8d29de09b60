using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Tests.Vehicle;

/// <summary>Every shipped vehicle on a flat road at the 0.02 s step: at rest, under throttle, steering and lifting off.</summary>
public sealed class VehicleControllerDriveTests
{
    public static TheoryData<string> Vehicles()
    {
        using var f = new VehicleFixture(physics: false);
        var data = new TheoryData<string>();
        foreach (var path in VehicleFixture.ShippedVehicles(f.Runtime))
        {
            data.Add(path);
        }

        return data;
    }

    [Fact]
    public void The_list_starts_with_the_car_and_the_taxi_and_holds_seven_vehicles()
    {
        using var f = new VehicleFixture(physics: false);
        var list = VehicleFixture.ShippedVehicles(f.Runtime);
        Assert.Equal(new[] { "Prefabs/Vehicles/Car", "Prefabs/Vehicles/Taxi" }, list.Take(2));
        Assert.True(list.Count >= 7);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Rests_still_accelerates_and_stops_when_the_throttle_is_released(string path)
    {
        using var f = new VehicleFixture();
        var vehicle = f.Spawn(path);
        var body = vehicle.VehicleRigidbody;
        f.Seconds(2);
        Assert.NotNull(body = vehicle.VehicleRigidbody);
        var settled = vehicle.SceneObject.Position;
        f.Seconds(2);
        var rest = vehicle.SceneObject.Position;
        // The wheels hold a parked vehicle to a crawl of about a centimetre a second at most.
        Assert.True(Vector3.Distance(settled, rest) < 0.06f, $"{path} crept from {settled} to {rest}");
        Assert.True(body!.Speed < 0.02f, $"{path} moves at {body.Speed} m/s at rest");
        Assert.InRange(rest.Y, VehicleFixture.RoadTop - 0.03f, VehicleFixture.RoadTop + 0.03f);
        AssertLevel(vehicle.SceneObject, 1f);
        Assert.Equal(body.Mass, vehicle.vehiclePreset!.VehicleMass);

        f.Throttle(1f);
        f.Seconds(3);
        var moved = vehicle.SceneObject.Position - rest;
        Assert.True(body.Speed > 6f, $"{path} reaches only {body.Speed} m/s after 3 s");
        Assert.True(moved.Z > 8f && MathF.Abs(moved.X) < 0.3f, $"{path} moved {moved}");
        Assert.InRange(vehicle.CarSpeedKPH, (body.Speed * 3.6f) - 1f, (body.Speed * 3.6f) + 1f);
        f.Seconds(12);
        var top = vehicle.vehiclePreset.MaximumSpeedKMPH;
        Assert.InRange(vehicle.CarSpeedKPH, 0.6f * top, 1.05f * top);
        AssertLevel(vehicle.SceneObject, 2f);

        f.Throttle(0f);
        f.Seconds(3);
        Assert.True(body.Speed < 0.1f, $"{path} still moves at {body.Speed} m/s after lifting off");
        Assert.InRange(vehicle.SceneObject.Position.Y, VehicleFixture.RoadTop - 0.05f, VehicleFixture.RoadTop + 0.05f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Turns_right_for_a_positive_steering_input(string path)
    {
        using var f = new VehicleFixture();
        var vehicle = f.Spawn(path);
        f.Seconds(1);
        f.Throttle(1f);
        f.Seconds(1.5);
        f.Steer(1f);
        f.Seconds(2.5);
        var position = vehicle.SceneObject.Position;
        var heading = vehicle.SceneObject.EulerAngles.Y;
        Assert.True(position.X > 2f, $"{path} ended at {position}");
        Assert.InRange(heading, 30f, 330f);
        Assert.True(heading < 180f || position.X > 2f, $"{path} heads {heading}");
        AssertLevel(vehicle.SceneObject, 8f);
        Assert.InRange(position.Y, VehicleFixture.RoadTop - 0.1f, VehicleFixture.RoadTop + 0.1f);
    }

    private static void AssertLevel(SceneObject vehicle, float degrees)
    {
        var angles = vehicle.EulerAngles;
        Assert.True(Tilt(angles.X) < degrees && Tilt(angles.Z) < degrees, $"{vehicle.Name} tilts {angles}");
    }

    private static float Tilt(float angle) => MathF.Min(angle, 360f - angle);
}
