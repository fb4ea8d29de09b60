/*
 * Presses and releases keys through the host's script and measures what the on-screen wheel and a
 * spawned car do in the simulated seconds that follow. A key stays down until it is released, so
 * the throttle can be held while a turn key comes and goes. One test covers steering under
 * throttle, the other steering alone.
 */
using System.Numerics;
using CityShift.Engine.Input;

namespace CityShift.Game.Tests.Vehicle;

/// <summary>The keyboard driving the on-screen wheel, with the shipped car on a flat road.</summary>
public sealed class KeyboardDrivingTests
{
    [Fact]
    public void Releasing_the_turn_key_with_the_throttle_held_recentres_the_wheel_and_the_car_drives_straight()
    {
        using var f = new VehicleFixture();
        var wheel = f.AddDrivingScreen();
        var car = f.Spawn();
        f.Seconds(1);
        f.Host.Script.Press(Key.Up);
        f.Seconds(1.5);
        f.Host.Script.Press(Key.Right);
        f.Seconds(0.3);
        // About 90 degrees after 0.3 s shows that a key turns the wheel gradually instead of
        // jumping to full lock.
        Assert.InRange(wheel.CurrentAngle, 80f, 100f);

        f.Host.Script.Release(Key.Right);
        f.Seconds(0.3);
        Assert.Equal(0f, wheel.CurrentAngle);
        // Gives the car half a second to come out of its turn before the heading is noted.
        f.Seconds(0.5);
        var heading = car.SceneObject.EulerAngles.Y;
        f.Seconds(2);
        var turned = MathF.Abs(car.SceneObject.EulerAngles.Y - heading);
        Assert.True(turned < 1f, $"the car kept turning, {turned} degrees in 2 s");
        // A stopped car would also keep its heading, so the speed check is what gives the
        // straight-line check its meaning.
        Assert.True(car.VehicleRigidbody!.Speed > 6f, $"the throttle is still held: {car.VehicleRigidbody.Speed} m/s");
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.Left)]
    [InlineData(Key.D)]
    public void Turning_the_wheel_alone_does_not_move_a_stopped_car(Key key)
    {
        using var f = new VehicleFixture();
        var wheel = f.AddDrivingScreen();
        var car = f.Spawn();
        f.Seconds(2);
        // Noted after 2 s, when the car has settled, so that the settling is not taken for
        // movement.
        var parked = car.SceneObject.Position;

        f.Host.Script.Press(key);
        f.Seconds(2);
        // Left turns give a negative angle, so only the size is compared with the full 180
        // degrees.
        Assert.Equal(180f, MathF.Abs(wheel.CurrentAngle));
        f.Host.Script.Release(key);
        f.Seconds(1);

        // Measured after the release as well, so neither turning the wheel nor its return may move
        // the car.
        var moved = car.SceneObject.Position - parked;
        Assert.True(moved.Length() < 0.02f, $"the car moved {moved} with the wheel alone");
        Assert.Equal(0f, wheel.CurrentAngle);
    }
}
