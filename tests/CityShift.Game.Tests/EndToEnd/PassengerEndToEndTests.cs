using CityShift.Game.Flow;
using CityShift.Game.Missions;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class PassengerEndToEndTests
{
    [Fact]
    public void BoardingFrames_AllocateNothing()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 4, autopilot: true);
        run.Play(0.1);
        var pickup = LevelsManager.Instance!.GetGeneratedLevel!.GetComponentInChildren<PassengerPoint>()!;
        Assert.Equal(PassengerPoint.Points.Pickup, pickup.TypeOfPoint);
        for (var i = 0; i < 60 * 40 && !pickup.Picking; i++)
        {
            run.Play(1 / 60.0);
        }

        Assert.True(pickup.Picking, "the taxi never reached the stop");

        // Both passengers walking to the taxi: after the pick-up has finished (its point switches off and
        // tells the level) and before the first one vanishes with its effect.
        run.Play(0.7);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Play(0.75);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var passengers = LevelsManager.Instance.GetGeneratedLevel.GetComponentsInChildren<PassengerController>();
        Assert.Equal(2, passengers.Count(p => p.isMovingToSittingPoint));
        Assert.Equal(0, allocated);
    }
}
