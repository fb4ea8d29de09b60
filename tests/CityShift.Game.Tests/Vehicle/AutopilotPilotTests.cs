/*
 * Checks AutopilotPilot without a scene or physics engine. Drive closes the loop: it gives the
 * pilot the position, direction and speed of a small simulated car, applies the returned command
 * to that car, and repeats every 0.02 s. The route test runs it over lane routes from RoadNetwork,
 * and the last test calls the pilot directly with a car that never moves.
 */
using System.Numerics;
using CityShift.Game.City;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Vehicle;

public sealed class AutopilotPilotTests
{
    /// <summary>
    /// Pilot and simulated car share these two values, so the pilot plans for the car it really
    /// steers.
    /// </summary>
    private const float Wheelbase = 2.7f;
    private const float MaxSteer = 30f;

    /// <summary>A simple car: bicycle steering, throttle accelerates, lifting off brakes, as the arcade drive does.</summary>
    private static (Vector3 End, float WorstOffRoute, bool Arrived, float Seconds) Drive(List<Vector3> route, Vector3 start, float heading)
    {
        var pilot = new AutopilotPilot(route, Wheelbase, MaxSteer);
        var position = start;
        var speed = 0f;
        var worst = 0f;
        const float dt = 0.02f;
        var t = 0f;
        // The limit of 120 s turns a pilot that never arrives into a failed assertion instead of
        // an endless loop.
        for (; t < 120f && !pilot.Arrived; t += dt)
        {
            var forward = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            var command = pilot.Update(position, forward, MathF.Abs(speed), dt);
            var target = command.Throttle ? (command.Reverse ? -4f : 20f) : 0f;
            // One step changes the speed by at most +0.06 or -0.12 m/s, so reaching 20 m/s from
            // rest takes about 6.7 s.
            speed += Math.Clamp(target - speed, -6f * dt, 3f * dt);
            // The turn rate is speed / wheelbase * tan(steering angle): 10 m/s at the full 30
            // degrees gives about 2.1 rad/s. A negative speed turns the car the other way, as in
            // real reversing.
            heading += speed / Wheelbase * MathF.Tan(command.Steer * MaxSteer * MathF.PI / 180f) * dt;
            position += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * speed * dt;
            worst = MathF.Max(worst, DistanceToRoute(route, position));
        }

        return (position, worst, pilot.Arrived, t);
    }

    private static float DistanceToRoute(List<Vector3> route, Vector3 p) =>
        route.Zip(route.Skip(1), (a, b) =>
        {
            var ab = b - a;
            // Clamping keeps the nearest point within the segment, so a car past the end is
            // measured to the end point. Successive route points must differ.
            var u = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, a + (ab * u));
        }).Min();

    [Theory]
    [InlineData(3, 2, "two turns, right then left")]
    [InlineData(0, 3, "a left turn")]
    [InlineData(2, 2, "straight on, then right")]
    public void Pilot_DrivesALaneRouteToItsEnd_KeepingToTheLane(int column, int row, string because)
    {
        var layout = new CityLayout { Columns = 4, Rows = 4 };
        var start = layout.Intersection(1, 0) + new Vector3(layout.LaneOffset, 0, 20);
        var goal = layout.Intersection(column, row) + new Vector3(30, 0, -layout.LaneOffset);
        var route = new RoadNetwork(layout).LaneRoute(start, goal);

        var run = Drive(route, start, heading: 0f);

        Assert.True(run.Arrived, because);
        Assert.True(Vector3.Distance(run.End, route[^1]) < 3f, because);
        Assert.True(run.WorstOffRoute < 2.5f, $"{because}: strayed {run.WorstOffRoute:F1} m from the lane");
    }

    [Fact]
    public void Pilot_StuckAgainstSomething_BacksOut()
    {
        var pilot = new AutopilotPilot(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, Wheelbase, MaxSteer);
        // Two hundred updates at the same place with speed 0 stand for 4 s of being stuck. The
        // first command must still go forward.
        var commands = Enumerable.Range(0, 200).Select(_ => pilot.Update(new Vector3(0, 0, 10), Vector3.UnitZ, 0f, 0.02f)).ToList();

        Assert.False(commands[0].Reverse);
        Assert.Contains(commands, c => c.Reverse && c.Throttle);
    }
}
