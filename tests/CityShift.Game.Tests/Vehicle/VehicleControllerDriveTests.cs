/*
 * Drives the shipped vehicles one at a time over a flat road with physics running, and holds
 * position, speed, slip and tilt to fixed limits. Vehicles supplies the prefab paths for the
 * theories; each case builds a fixture, spawns the vehicle, sets an input and lets simulated
 * seconds pass before measuring. Throttle and steering stay as set until they are changed.
 * Vehicles start along +Z with +X to their right, and lengths are in metres.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Vehicle;

/// <summary>Every shipped vehicle on a flat road at the 0.02 s step: at rest, under throttle, steering and lifting off.</summary>
public sealed class VehicleControllerDriveTests
{
    /// <summary>
    /// xUnit calls this to build the theory cases. Listing paths needs no physics, and passing
    /// strings makes each vehicle a case of its own that shows its path.
    /// </summary>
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
        // Seven is a lower bound, so a longer list passes too.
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
        // Read again once the vehicle has run and checked for null, because the rest of the test
        // works on it.
        Assert.NotNull(body = vehicle.VehicleRigidbody);
        var settled = vehicle.SceneObject.Position;
        f.Seconds(2);
        var rest = vehicle.SceneObject.Position;
        // Allows 5 mm of creep in 2 s, which catches a vehicle that slides slowly while its
        // momentary speed looks like rest.
        Assert.True(Vector3.Distance(settled, rest) < 0.005f, $"{path} crept from {settled} to {rest}");
        Assert.True(body!.Speed < 0.02f, $"{path} moves at {body.Speed} m/s at rest");
        Assert.InRange(rest.Y, VehicleFixture.RoadTop - 0.03f, VehicleFixture.RoadTop + 0.03f);
        AssertLevel(vehicle.SceneObject, 1f);
        Assert.Equal(body.Mass, vehicle.vehiclePreset!.VehicleMass);

        f.Throttle(1f);
        f.Seconds(3);
        var moved = vehicle.SceneObject.Position - rest;
        Assert.True(body.Speed > 6f, $"{path} reaches only {body.Speed} m/s after 3 s");
        Assert.True(moved.Z > 8f && MathF.Abs(moved.X) < 0.3f, $"{path} moved {moved}");
        // The factor 3.6 turns m/s into km/h, so a body moving at 10 m/s must show 35 to 37.
        Assert.InRange(vehicle.CarSpeedKPH, (body.Speed * 3.6f) - 1f, (body.Speed * 3.6f) + 1f);
        f.Seconds(12);
        var top = vehicle.vehiclePreset.MaximumSpeedKMPH;
        // After 15 s of throttle in all, a vehicle with a maximum of 100 km/h must be doing
        // between 60 and 105.
        Assert.InRange(vehicle.CarSpeedKPH, 0.6f * top, 1.05f * top);
        AssertLevel(vehicle.SceneObject, 2f);

        f.Throttle(0f);
        // Releasing the throttle has to bring the vehicle almost to a stop from near its top speed
        // within 3 s, which coasting alone would hardly do.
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
        // Yaw reads 0 to 360, so this range shuts out 30 degrees on either side of straight ahead
        // and accepts turns past half a circle. The position's X is what tells right from left.
        Assert.InRange(heading, 30f, 330f);
        Assert.True(heading < 180f || position.X > 2f, $"{path} heads {heading}");
        AssertLevel(vehicle.SceneObject, 8f);
        Assert.InRange(position.Y, VehicleFixture.RoadTop - 0.1f, VehicleFixture.RoadTop + 0.1f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Holds_a_full_lock_turn_at_speed_without_rolling_or_spinning(string path)
    {
        using var f = new VehicleFixture();
        var vehicle = f.Spawn(path);
        var body = vehicle.VehicleRigidbody!;
        f.Throttle(1f);
        f.Seconds(10);
        var speed = body.Speed;
        Assert.True(speed > 12f, $"{path} reaches only {speed} m/s");
        f.Steer(1f);
        // Lets the turn build up before sampling; the ten samples then cover 2 s, so a slide that
        // starts late is caught too.
        f.Seconds(1);
        for (var i = 0; i < 10; i++)
        {
            f.Seconds(0.2);
            var velocity = body.Velocity;
            // The slip angle is the angle between where the vehicle points and where it moves: 10
            // m/s forward with 2 m/s sideways is about 11 degrees. A spin would go beyond the 20
            // allowed.
            var slip = MathF.Atan2(Vector3.Dot(velocity, vehicle.SceneObject.Right), Vector3.Dot(velocity, vehicle.SceneObject.Forward)) * 180f / MathF.PI;
            Assert.InRange(slip, -20f, 20f);
            // The lower limit shows the vehicle is still turning right, and the upper one, about
            // 86 degrees a second, rules out a spin.
            Assert.InRange(body.AngularVelocity.Y, 0.15f, 1.5f);
            AssertLevel(vehicle.SceneObject, 6f);
            Assert.InRange(vehicle.SceneObject.Position.Y, VehicleFixture.RoadTop - 0.05f, VehicleFixture.RoadTop + 0.05f);
        }

        // The throttle is still held, so losing more than 40 percent of the speed would mean the
        // tyres scrub it off in the turn.
        Assert.True(body.Speed > 0.6f * speed, $"{path} slowed from {speed} to {body.Speed} m/s in the turn");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Climbs_a_kerb_onto_the_pavement_and_rides_on_it(string path)
    {
        const float pavementTop = VehicleFixture.RoadTop + 0.15f;
        using var f = new VehicleFixture();
        var pavement = f.Runtime.CreateObject("Pavement");
        // The box is 1 m thick, so its centre lies half a metre below the surface. At 80 m long
        // around Z = 60 it reaches from 20 to 100.
        pavement.Position = new Vector3(0f, pavementTop - 0.5f, 60f);
        pavement.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 80f);
        var vehicle = f.Spawn(path);
        f.Throttle(1f);
        // RunUntil gives false when the 20 s run out first. Z = 40 is 20 m past the kerb, so the
        // whole vehicle is up by then.
        Assert.True(f.Host.RunUntil(() => vehicle.SceneObject.Position.Z > 40f, 20), $"{path} did not get onto the pavement");
        f.Seconds(1);
        var position = vehicle.SceneObject.Position;
        Assert.True(position.Z < 95f, $"{path} ran off the pavement's end");
        Assert.InRange(position.Y, pavementTop - 0.05f, pavementTop + 0.05f);
        Assert.InRange(position.X, -1f, 1f);
        AssertLevel(vehicle.SceneObject, 3f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_direction_line_lies_just_above_the_road_even_when_the_gear_changes_while_the_vehicle_settles(string path)
    {
        // Level spawn points stand above the road, so a level that starts in reverse shifts gear while
        // the vehicle is still bouncing on its suspension.
        foreach (var shiftAt in new[] { 0.3, 0.5, 0.7 })
        {
            // Each shift time gets a new fixture, so the vehicle drops from the same height and is
            // caught at another point of its bounce.
            using var f = new VehicleFixture();
            var slider = f.AddGearSlider();
            var vehicle = f.Spawn(path, at: new Vector3(0f, VehicleFixture.RoadTop + 0.6f, 0f));
            f.Seconds(shiftAt);
            slider.Value = 0f;
            // By now the vehicle has settled, so a line placed from its height in mid-bounce would
            // show up as too high or too low.
            f.Seconds(3);
            Assert.True(vehicle.dirLineController!.IsReverse);
            AssertLineJustAboveTheRoad(vehicle, $"{path}, reverse from {shiftAt} s");

            slider.Value = 1f;
            // Only a tenth of a second is given here, because the vehicle is at rest and the
            // forward line must be right almost at once.
            f.Seconds(0.1);
            AssertLineJustAboveTheRoad(vehicle, $"{path}, forward at rest");
        }
    }

    private static void AssertLineJustAboveTheRoad(VehicleController vehicle, string what)
    {
        foreach (var segment in vehicle.dirLineController!.objectsToRotate)
        {
            foreach (var piece in segment.GetComponentsInChildren<MeshRenderer>())
            {
                // Each mesh piece is measured by itself, since one tilted segment could have a
                // good height at one end and a bad one at the other. The limits are 15 and 70 mm
                // above the road.
                var height = piece.SceneObject.Position.Y - VehicleFixture.RoadTop;
                Assert.True(height is > 0.015f and < 0.07f, $"{what}: {piece.SceneObject.Name} of {segment.Name} is {height:F3} m above the road");
            }
        }
    }

    private static void AssertLevel(SceneObject vehicle, float degrees)
    {
        // Only pitch and roll are judged; yaw is the heading and may take any value.
        var angles = vehicle.EulerAngles;
        Assert.True(Tilt(angles.X) < degrees && Tilt(angles.Z) < degrees, $"{vehicle.Name} tilts {angles}");
    }

    /// <summary>
    /// Angles read 0 to 360, so a lean of one degree the other way appears as 359; the smaller of
    /// 359 and 1 gives the true tilt.
    /// </summary>
    private static float Tilt(float angle) => MathF.Min(angle, 360f - angle);
}
