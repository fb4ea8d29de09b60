/*
 * Drives bodies through a finish marker and a hazard volume and checks what each entry does to the
 * level's events, the marker's own event and the confetti. The constructor adds a physics world,
 * Marker and DeadAreaAt build the volumes, Visitor builds a car or a plain body, and Enter moves
 * it in and out while frames run. Most results are read from the fixture's event list. The tests
 * with volumes first run one frame, which starts level 0, so its spawn entry is already in that
 * list.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Flow;

public sealed class FinishAndHazardTests : IDisposable
{
    private readonly GameFixture _game = new();

    public FinishAndHazardTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Write("Prefabs/Confetti", """{ "name": "Confetti" }""");
    }

    /// <summary>
    /// Looks at scene roots and skips objects already marked for destruction, so a burst counts
    /// from its spawning until its removal is requested.
    /// </summary>
    private int ConfettiCount => _game.Runtime.Scenes.ActiveScene.Roots.Count(r => r.Name == "Confetti" && !r.IsDestroying);

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// Gravity is off so the body stays where a test puts it. VehicleController is the one
    /// difference between the player's car and other traffic.
    /// </summary>
    private SceneObject Visitor(string name, bool isPlayer, Vector3 at)
    {
        var visitor = _game.Runtime.CreateObject(name);
        visitor.Position = at;
        var body = visitor.AddComponent<Rigidbody>();
        body.UseGravity = false;
        visitor.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        if (isPlayer)
        {
            visitor.AddComponent<VehicleController>();
        }

        return visitor;
    }

    /// <summary>
    /// The effect point and the collider exist before the finish component is added. The component
    /// is then switched off and on, so that anything it does on being enabled sees the fields set
    /// here and not their defaults.
    /// </summary>
    private (LevelFinishPoint Finish, SceneObject Volume) Marker(bool simple = false, bool multiTasking = false)
    {
        var volume = _game.Runtime.CreateObject("Finish");
        volume.Position = new Vector3(0, 0, 50);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        volume.GetComponent<BoxCollider>()!.Size = new Vector3(6, 4, 6);
        _game.Runtime.CreateObject("EffectPoint1", volume);
        var finish = volume.AddComponent<LevelFinishPoint>();
        finish.SimpleFinishTrigger = simple;
        finish.MultiTaskingPoint = multiTasking;
        finish.TaskIndex = 3;
        finish.ConfettiCannon = _game.Runtime.Resources.LoadTemplate("Prefabs/Confetti");
        finish.Enabled = false;
        finish.Enabled = true;
        return (finish, volume);
    }

    /// <summary>
    /// Leaves the visitor 30 units beyond the volume's centre. Half the marker's depth plus half
    /// the car's is 3 + 2 = 5, so the two are well apart and a second call counts as a new entry.
    /// </summary>
    private void Enter(SceneObject visitor, SceneObject volume)
    {
        visitor.Position = volume.Position;
        _game.Host.Frames(3);
        visitor.Position = volume.Position + new Vector3(0, 0, 30);
        _game.Host.Frames(3);
    }

    [Fact]
    public void DrivingIntoTheFinish_CompletesTheLevel_AndFiresConfettiAfterTheDelay()
    {
        _game.Host.Frame(); // the interface starts the level
        var (finish, volume) = Marker();
        var completions = 0;
        finish.OnCompleted.AddListener(() => completions++);
        var car = Visitor("Car", isPlayer: true, new Vector3(0, 0, 0));

        // Each call takes 6 frames, so the second entry comes some 6 frames after the first. At
        // frame 12 neither delay is over, by frame 72 both are, and by frame 132 both bursts are
        // gone.
        Enter(car, volume);
        Enter(car, volume);

        Assert.Equal(2, _game.Events.Count(e => e.StartsWith("completed", StringComparison.Ordinal)));
        Assert.Equal(2, completions);
        Assert.Equal(0, ConfettiCount);
        _game.Host.Frames(60);
        Assert.Equal(2, ConfettiCount); // a second after each completion, at the one effect point the marker has
        _game.Host.Frames(60);
        Assert.Equal(0, ConfettiCount);
    }

    [Fact]
    public void SimpleTrigger_CompletesWithoutConfettiOrItsEvent()
    {
        _game.Host.Frame(); // the interface starts the level
        var (finish, volume) = Marker(simple: true);
        var completions = 0;
        finish.OnCompleted.AddListener(() => completions++);

        Enter(Visitor("Car", isPlayer: true, Vector3.Zero), volume);
        // Runs longer than the confetti delay, so a count of zero means none was fired and not
        // that it is still to come.
        _game.Host.Frames(90);

        Assert.Contains("completed 0", _game.Events);
        Assert.Equal(0, completions);
        Assert.Equal(0, ConfettiCount);
    }

    [Fact]
    public void MultiTaskingPoint_ReportsItsTaskOnEveryEntry_AndNeverCompletes()
    {
        _game.Host.Frame(); // the interface starts the level
        var tasks = _game.Manager.GetGeneratedLevel!.AddComponent<MultiTasking>();
        // Four tasks make index 3, which Marker assigns, a valid one.
        tasks.Tasks = [new(), new(), new(), new()];
        var reached = new System.Collections.Generic.List<int>();
        MultiTasking.OnHandOver += reached.Add;
        var (finish, volume) = Marker(multiTasking: true);
        var completions = 0;
        finish.OnCompleted.AddListener(() => completions++);
        var car = Visitor("Car", isPlayer: true, Vector3.Zero);

        Enter(car, volume);
        Enter(car, volume);

        Assert.DoesNotContain(_game.Events, e => e.StartsWith("completed", StringComparison.Ordinal));
        // The event is static and would outlive this test. Removal works with a fresh reached.Add
        // because delegates with the same target and method are equal.
        MultiTasking.OnHandOver -= reached.Add;
        Assert.Equal(new[] { 3, 3 }, reached);
        Assert.Equal(3, tasks.TaskIndex);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void OtherBodies_EnteringTheVolumes_CauseNothing()
    {
        _game.Host.Frame(); // the interface starts the level
        var (_, volume) = Marker();
        var hazard = DeadAreaAt(new Vector3(20, 0, 0));

        var traffic = Visitor("TrafficCar", isPlayer: false, Vector3.Zero);
        Enter(traffic, volume);
        Enter(traffic, hazard);

        // Comparing the whole list rules out a completion from the marker and a failure from the
        // hazard at once: the level's start is its sole entry.
        Assert.Equal(new[] { "spawned 0 at SpawnPoint bonus=False" }, _game.Events);
        Assert.True(traffic.ActiveSelf);
    }

    [Fact]
    public void DeadArea_RemovesThePlayersVehicle_AndFailsTheLevel_UnlessItWasCompleted()
    {
        _game.Host.Frame(); // the interface starts the level
        var hazard = DeadAreaAt(new Vector3(20, 0, 0));
        var first = Visitor("First", isPlayer: true, Vector3.Zero);
        Enter(first, hazard);
        Assert.False(first.ActiveSelf);
        Assert.Contains("failed 0", _game.Events);

        // Completing is still accepted after the failure above. From then on a hazard removes the
        // car but adds no failure, so the single "failed" entry is the first car's.
        _game.Manager.LevelComplete();
        var second = Visitor("Second", isPlayer: true, Vector3.Zero);
        Enter(second, hazard);
        Assert.False(second.ActiveSelf);
        Assert.Single(_game.Events, e => e.StartsWith("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a speed of 2 the phase is time * 2, rising from 0 to 1 and falling back by 2. At 0.75
    /// it is 1.5, giving 2 - 1.5 = 0.5, so one full pulse takes a second.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.25, 0.5f)]
    [InlineData(0.5, 1f)]
    [InlineData(0.75, 0.5f)]
    [InlineData(1.0, 0f)]
    public void ColourPulse_IsATriangleWave(double time, float expected)
    {
        var finish = new LevelFinishPoint { fadeSpeed = 2f };
        Assert.Equal(expected, finish.PulseAt(time), 4);
    }

    /// <summary>
    /// The collider goes on before DeadArea, and its trigger flag is left alone here, unlike in
    /// Marker.
    /// </summary>
    private SceneObject DeadAreaAt(Vector3 position)
    {
        var hazard = _game.Runtime.CreateObject("Water");
        hazard.Position = position;
        hazard.AddComponent<BoxCollider>().Size = new Vector3(6, 4, 6);
        hazard.AddComponent<DeadArea>();
        return hazard;
    }
}
