/*
 * Plays the fire and police missions through LevelRun and checks both how they end and why. The
 * fire tests look at the state of each FireCollision after the run, and the police tests at the
 * fleeing car and the line it must not reach. Each mission is played with the autopilot, which
 * should win, and without it, where the fire level must stay undecided and the police level must
 * fail.
 */
using System.Numerics;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The fire and police levels played to the end the player would see, by the autopilot and without it.</summary>
public sealed class MissionEndToEndTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(20)]
    public void FireLevel_IsWonOnlyOnceEveryFireIsOut_AndTheScorchedLookShows(int level)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, level, autopilot: true);
        var completedWhileBurning = false;
        // Play calls this after the completing frame too, and the |= keeps a true result, so a win
        // declared while a fire still burned is caught even if that fire goes out later.
        run.AfterFrame = () => completedWhileBurning |= run.Completed && run.Runtime.FindAll<FireCollision>().Exists(f => f.isAlive);

        run.Play(120);

        Assert.True(run.Completed, $"not completed; fires left: {string.Join(", ", run.Runtime.FindAll<FireCollision>().Where(f => f.isAlive).Select(f => $"{f.SceneObject.Name} {f.health}"))}");
        Assert.False(completedWhileBurning);
        var fires = run.Runtime.FindAll<FireCollision>();
        Assert.NotEmpty(fires);
        // A null particle entry does not match the pattern, so it fails the check rather than
        // being passed over.
        Assert.All(fires, f => Assert.True(f.fireParticles.All(p => p is { IsPlaying: false, MaxParticles: 0 }), $"{f.SceneObject.Name} still burns"));
        Assert.True(run.Runtime.FindByName("Scorched", includeInactive: false) is not null, "nothing looks scorched");
        Assert.False(run.Vehicle!.GetComponent<FireTruckController>()!.WaterGun!.GetComponentInChildren<Engine.Rendering.ParticleSystem>()!.IsPlaying, "the jet still runs");
    }

    [Fact]
    public void FireLevel_LeftIdle_IsNotCompleted_AndItsFiresBurnOn()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 20, autopilot: false);

        run.Play(60);

        Assert.False(run.Completed);
        Assert.False(run.Failed);
        var fires = run.Runtime.FindAll<FireCollision>();
        Assert.NotEmpty(fires);
        // Health must equal its full value exactly, so even slight damage without any input fails
        // the test.
        Assert.All(fires, f => Assert.True(f.isAlive && f.health == f.fullHealth && f.fireParticles.All(p => p!.IsPlaying), $"{f.SceneObject.Name} at {f.health}"));
    }

    [Fact]
    public void PoliceLevel_TheFleeingCarCrossingTheLine_FailsTheLevel()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 15, autopilot: false);
        run.Play(0.5);
        // With no autopilot, the test makes the player's first tap on the wheel itself; after that
        // nothing steers, and the fleeing car is left to get away.
        InputManager.Instance!.SteeringFirstTap();

        run.Play(60);

        Assert.True(run.Failed, "the car crossed the line and nothing failed");
        Assert.False(run.Completed);
        Assert.Empty(run.Hits);
        // The line switches itself off when it fires, so the search has to include inactive
        // objects.
        Assert.False(run.Runtime.FindByName("LineTrigger", includeInactive: true)!.ActiveSelf, "the line did not fire");
    }

    [Fact]
    public void PoliceLevel_IsWonByBlockingTheFleeingCarBeforeTheLine()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 15, autopilot: true);
        run.Play(120);
        var line = run.Runtime.FindByName("RedLine")!.Position;

        Assert.True(run.Completed);
        var criminal = run.Runtime.FindAll<TrafficVehicleController>().Single(c => c.CompleteLevel);
        Assert.True(criminal.LevelFinish, "the level was completed by something other than the blocked car");
        var toLine = Vector3.Dot(line - criminal.SceneObject.Position, criminal.SceneObject.Forward);
        Assert.True(toLine > 3f, $"the car stopped {toLine:F1} m before the line");
    }
}
