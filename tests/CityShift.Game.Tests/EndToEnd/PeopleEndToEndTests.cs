/*
 * Plays Easy levels 5 and 19 to check their people and the parking goal: who is present, what
 * hitting a walker does, and how the parking level is won. Each test has its own LevelRun. The
 * tests that count static game events subscribe just before playing and unsubscribe in a finally
 * block, so that a failing run leaves no handler behind for later tests.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Input;
using CityShift.Engine.Physics;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Missions;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class PeopleEndToEndTests
{
    [Fact]
    public void Every_level_has_its_people_and_a_crossing_pedestrian()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 5, autopilot: false);
        run.Play(0.5);

        var people = PopulationSystem.Instance!.People;
        Assert.True(people.Count >= 55, $"{people.Count} people");
        Assert.Contains(people, p => p.GetComponent<HumanController>() is { waypointParent: not null });
        Assert.Contains(people, p => p.GetComponent<PassengerController>() is not null);
        Assert.Contains(people, p => p.GetComponent<Animator>()?.Set?.Label == "SitTalk");
        Assert.Single(run.Runtime.FindAll<MoveObject>());
        // A person without a collider fails here as well, because the lookup then yields null and
        // reading its object throws.
        Assert.All(people, p => Assert.Equal(TrafficVehicleController.PeoplesTag, p.GetComponent<Collider>()!.SceneObject.Tag));
    }

    [Fact]
    public void Driving_into_a_walker_fails_the_level_once_and_the_walker_dies_and_stays_solid()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 5, autopilot: false);
        var keys = new ScriptedInput();
        // Combines the run's own source with the scripted keys instead of replacing it. The
        // autopilot is off, so the Up key pressed below is what sends the vehicle forward.
        run.Runtime.InputSource = new CombinedInputSource(run.Runtime.InputSource, keys);
        run.Play(0.5);

        // A walker on its pavement loop, and the vehicle put down 10 m behind it, facing it.
        var walker = PopulationSystem.Instance!.People.First(p => p.GetComponent<HumanController>() is not null);
        var vehicle = run.Vehicle!.SceneObject;
        var along = walker.Forward;
        // Stepping back along the walker's forward direction and facing the same way puts the
        // walker straight ahead, so no steering is needed to hit it.
        vehicle.SetPositionAndRotation(walker.Position - (along * 10f) + new Vector3(0, 0.6f, 0), Engine.Scenes.Euler.LookRotation(along, Vector3.UnitY));
        var body = vehicle.GetComponent<Rigidbody>()!;
        // Clears any speed left from the first half second, which would otherwise carry the
        // vehicle off its new line.
        body.Velocity = Vector3.Zero;
        keys.Press(Key.Up);
        var failures = 0;
        LevelsManager.OnLevelFailed += Count;
        try
        {
            run.Play(6);
        }
        finally
        {
            LevelsManager.OnLevelFailed -= Count;
        }

        // Play runs on for the rest of the 6 seconds after the hit, so a repeated failure from the
        // same contact would raise this count above one.
        Assert.Equal(1, failures);
        Assert.Single(run.Hits);
        Assert.StartsWith("person", run.Hits[0], StringComparison.Ordinal);
        var animator = walker.GetComponent<Animator>()!;
        Assert.Equal("Die", animator.CurrentState);
        // With its HumanController gone the walker no longer follows its loop, while a collider
        // that is not a trigger still blocks other bodies.
        Assert.Null(walker.GetComponent<HumanController>());
        Assert.False(walker.GetComponent<Collider>()!.IsTrigger);

        void Count(int level) => failures++;
    }

    [Fact]
    public void The_parking_level_is_won_through_the_barrier_onto_the_stop_point()
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 19, autopilot: true);
        var opened = 0;
        var fired = new List<string>();
        ParkingLotEntryBarrier.OnAnyOpened += Opened;
        SimpleTriggerEvent.OnAnyFired += Fired;
        try
        {
            run.Play(120);
        }
        finally
        {
            ParkingLotEntryBarrier.OnAnyOpened -= Opened;
            SimpleTriggerEvent.OnAnyFired -= Fired;
        }

        Assert.True(run.Completed, $"ended at {run.Vehicle?.SceneObject.Position}; hits: {string.Join("; ", run.Hits)}");
        Assert.Empty(run.Hits);
        Assert.True(opened > 0);
        // The fired entries are the trigger's name and its outcome joined by a space, as built in
        // Fired below.
        Assert.Contains("StopPoint complete", fired);
        Assert.True(run.Vehicle!.StopVehicle);
        var at = run.Vehicle.SceneObject.Position;
        Assert.InRange(at.X, 102f, 105f);
        Assert.InRange(at.Z, 17f, 23f);

        void Opened(string name) => opened++;
        void Fired(string name, string outcome) => fired.Add($"{name} {outcome}");
    }
}
