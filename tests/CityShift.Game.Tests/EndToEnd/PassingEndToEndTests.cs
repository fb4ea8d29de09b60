/*
 * Plays Easy level 4 on autopilot with a parked car put 16 m ahead in the vehicle's lane, once
 * with the other lane empty and once with a car coming down it. The test cuts the traffic down to
 * the cars it needs and places them, then a callback run after each frame records how far the
 * vehicle strays from its lane, and when. The assertions read those records once the 25 seconds
 * have been played.
 */
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The autopilot passes a parked car in the other lane only while that lane is clear.</summary>
public sealed class PassingEndToEndTests
{
    // Easy level 4 starts on a straight: the lane at x = 2.5 going north (+Z), the other lane at x = -2.5.
    private const float Lane = 2.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parked_car_in_the_lane_is_passed_once_the_other_lane_is_clear(bool oncoming)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 4, autopilot: true);
        run.Play(0.6);
        var vehicle = run.Vehicle!.SceneObject;
        Assert.Equal(Lane, vehicle.Position.X, 0);

        // One car parked in the lane 16 m ahead; one (or none) coming the other way in the other lane.
        var traffic = TrafficSystem.Instance!;
        var parked = traffic.VehicleControllers[0];
        var other = traffic.VehicleControllers[1];
        foreach (var car in traffic.VehicleControllers.Skip(oncoming ? 2 : 1))
        {
            run.Runtime.Destroy(car.SceneObject);
        }

        // Drops the same tail that the loop destroyed: index 0 stays, and index 1 too when there
        // is an oncoming car. Without one, other refers to a destroyed car, so it is used only
        // behind a check of oncoming.
        traffic.VehicleControllers.RemoveRange(oncoming ? 2 : 1, traffic.VehicleControllers.Count - (oncoming ? 2 : 1));
        parked.moveSpeed = 0f;
        parked.currentSpeed = 0f;
        parked.SceneObject.SetPositionAndRotation(new Vector3(Lane, 0.05f, vehicle.Position.Z + 16f), Quaternion.Identity);
        var parkedFront = parked.SceneObject.Position.Z + 3f;
        if (oncoming)
        {
            var chain = run.Runtime.CreateObject("Oncoming");
            chain.AddComponent<TrafficWaypoints>();
            run.Runtime.CreateObject("0", chain).Position = new Vector3(-Lane, 0f, 120f);
            run.Runtime.CreateObject("1", chain).Position = new Vector3(-Lane, 0f, -40f);
            other.waypointsContainer = chain;
            // Child 1, at z = -40, is the target, so the car heads south down x = -2.5, towards
            // the vehicle.
            other.currentWaypointIndex = 1;
            other.IsLoopTrack = false;
            other.currentSpeed = other.moveSpeed;
            other.SceneObject.SetPositionAndRotation(new Vector3(-Lane, 0.05f, vehicle.Position.Z + 85f), Euler.ToQuaternion(0f, 180f, 0f));
        }

        var widestBeforeOncomingWent = 0f;
        var widest = 0f;
        // NaN means not measured yet, so the callback fills passedAt and backInLane only in the
        // first frame that qualifies. A backInLane still NaN at the end fails its range check.
        var passedAt = double.NaN;
        var backInLane = float.NaN;
        var start = run.Runtime.Clock.Time;
        run.AfterFrame = () =>
        {
            var at = vehicle.Position;
            // Positive towards the other lane: 0 at x = 2.5 and 5 at x = -2.5. The 3.5 m asked for
            // below therefore means reaching x = -1 or beyond.
            var outOfLane = Lane - at.X;
            widest = MathF.Max(widest, outOfLane);
            // The oncoming car counts as ahead until it is 5 m behind the vehicle or destroyed.
            if (oncoming && other.SceneObject is { IsDestroyed: false } car && car.Position.Z > at.Z - 5f)
            {
                widestBeforeOncomingWent = MathF.Max(widestBeforeOncomingWent, outOfLane);
            }


            if (double.IsNaN(passedAt) && at.Z > parkedFront + 3f)
            {
                passedAt = run.Runtime.Clock.Time - start;
            }

            if (float.IsNaN(backInLane) && at.Z > parkedFront + 20f)
            {
                backInLane = outOfLane;
            }
        };
        run.Play(25);

        Assert.Empty(run.Hits);
        Assert.False(run.Failed);
        Assert.False(double.IsNaN(passedAt), $"the vehicle did not get past the parked car; it stands at {vehicle.Position}");
        Assert.True(widest > 3.5f, $"the pass kept {widest:F1} m out of the lane");
        Assert.InRange(backInLane, -0.5f, 0.5f); // back in its own lane 20 m beyond the car
        if (oncoming)
        {
            Assert.True(widestBeforeOncomingWent < 1f, $"it pulled out {widestBeforeOncomingWent:F1} m with the oncoming car ahead");
        }
    }
}
