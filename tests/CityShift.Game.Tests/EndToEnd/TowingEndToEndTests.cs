/*
 * Checks that a trailer stays coupled and under control while the autopilot tows it. The corner
 * test gathers the worst values of the whole run in a callback after each frame and judges them at
 * the end, so a brief fault in the middle is not missed. The delivery test looks only at the state
 * on arrival, over several vehicle and trailer pairs. The last test measures allocations in a
 * short stretch of steady towing.
 */
using System.Numerics;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class TowingEndToEndTests
{
    /// <summary>The angle, degrees, between the truck's heading and the trailer's, seen from above.</summary>
    private static float Bend(VehicleController truck, TrailerController trailer)
    {
        var a = truck.SceneObject.Forward;
        var b = trailer.SceneObject.Forward;
        // Drops the height so that a slope does not count as a bend. Neither heading may be
        // vertical, since a zero vector cannot be normalised.
        a.Y = b.Y = 0f;
        // Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
        // Headings along Z and X give 0, and so 90 degrees.
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
    }

    [Theory]
    // The autopilot's own pace, and the straights at the truck's speed cap (braking from it into the corner).
    [InlineData(false)]
    [InlineData(true)]
    public void TrailerTowedRoundTheCorner_StaysCoupled_AndDoesNotJackKnife(bool atTheCap)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 1, autopilot: true);
        run.Play(0.5);
        run.RemoveTraffic();
        var trailer = run.Runtime.FindFirst<TrailerController>()!;
        var autopilot = run.Runtime.FindFirst<Autopilot>()!;
        var everCoupled = false;
        var uncoupledAfter = 0;
        var worstBend = 0f;
        var topSpeed = 0f;
        var worstGap = 0f;
        run.AfterFrame = () =>
        {
            // Frames before the first coupling are skipped. After it even an uncoupled frame goes
            // on, so that it can be counted below.
            if (run.Vehicle is not { } truck || !trailer.attached && !everCoupled)
            {
                return;
            }

            everCoupled = true;
            uncoupledAfter += trailer.attached ? 0 : 1;
            worstBend = MathF.Max(worstBend, Bend(truck, trailer));
            topSpeed = MathF.Max(topSpeed, truck.CarSpeedKPH);
            var truckHitch = truck.SceneObject.GetComponentInChildren<TrailerAttachPoint>()!.SceneObject.Position;
            var trailerHitch = trailer.SceneObject.GetComponentInChildren<TrailerAttachPoint>()!.SceneObject.Position;
            // Measured between the two attach points, so a stretched joint shows even while the
            // trailer still counts as attached.
            worstGap = MathF.Max(worstGap, Vector3.Distance(truckHitch, trailerHitch));
            if (atTheCap && autopilot.Pilot is { } pilot)
            {
                // Dividing by 3.6 turns km/h into m/s: a cap of 54 gives 15. It is set after every
                // frame, and only once a pilot exists.
                pilot.CruiseSpeed = truck.vehiclePreset!.MaximumSpeedKMPH / 3.6f;
            }
        };
        run.Play(120);

        Assert.True(run.Completed, $"not towed to the finish; the truck ended at {run.Vehicle?.SceneObject.Position}");
        Assert.True(everCoupled);
        Assert.Equal(0, uncoupledAfter);
        Assert.True(worstBend < 60f, $"the trailer jack-knifed to {worstBend:F0} degrees");
        Assert.True(worstGap < 1f, $"the hitches drew {worstGap:F2} m apart");
        // The height of the up vector is the cosine of the tilt, so 0.95 allows about 18 degrees.
        Assert.True(trailer.SceneObject.Up.Y > 0.95f, "the trailer fell over");
        if (atTheCap)
        {
            // Without this the fast case could pass at the ordinary pace and prove nothing about
            // the cap.
            Assert.True(topSpeed > 45f, $"the run never came near the cap: {topSpeed:F0} km/h");
        }
    }

    [Theory]
    // The tow truck with the broken car's flatbed, the tractor unit with the tanker, the truck with the flatbed.
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(21)]
    public void TowingLevel_DeliversTheTrailerStillCoupledToTheVehicle(int level)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, level, autopilot: true);
        run.Play(180);

        var trailer = run.Runtime.FindFirst<TrailerController>()!;
        Assert.True(run.Completed, $"Easy {level} not completed; the vehicle ended at {run.Vehicle?.SceneObject.Position}");
        Assert.True(trailer.attached, "the trailer arrived uncoupled");
        // Being attached is not enough: it must be to the very vehicle of this run.
        Assert.Same(run.Vehicle, trailer.attachedVehicle);
        Assert.True(Vector3.Distance(run.Vehicle!.SceneObject.Position, trailer.SceneObject.Position) < 12f, "the trailer is not behind the vehicle");
    }

    [Fact]
    public void TowingFrame_AllocatesNothing()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 1, autopilot: true);
        // Coupled, past the crossing pedestrian, the first brake sounds and the pickups on the first
        // street, round the corner and before the coin on the second.
        run.Play(14.5);
        var trailer = run.Runtime.FindFirst<TrailerController>()!;
        Assert.True(trailer.attached);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The run's own stepping lies inside the measurement, so it must not allocate either.
        run.Play(1.5);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks show that the measured stretch was real towing, not a finished level or a
        // standing truck, where zero would mean little.
        Assert.False(run.Completed);
        Assert.True(trailer.attached);
        Assert.True(run.Vehicle!.CarSpeedKPH > 5f, "the truck was not towing while measured");
        Assert.Equal(0, allocated);
    }
}
