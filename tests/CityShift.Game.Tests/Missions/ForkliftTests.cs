/*
 * Checks a forklift's fork movement, how loads are picked up and released, and how zones complete
 * a mission by loading or unloading. Helpers build a forklift, crates and a zone in a fixture with
 * a physics world, and tests move them by setting positions and then running frames so that
 * trigger contacts are noticed. Forks touching a crate's trigger make it a kinematic child of the
 * pickup container, and losing contact or leaving a zone frees it. Zones list the crates inside
 * them and report completion through the fixture's events, which the tests count.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Game.Tests.Missions;

public sealed class ForkliftTests : IDisposable
{
    /// <summary>
    /// The crate's own colour, as against the one given for being touched; comparing the two tells
    /// a free load from a held one.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Yellow = new(1, 0.9f, 0, 1);
    private readonly GameFixture _game = new();

    public ForkliftTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A count and not a flag, so a test can show both that completion has not come yet and that it
    /// comes only once.
    /// </summary>
    private int Completed => _game.Events.Count(e => e.StartsWith("completed", StringComparison.Ordinal));

    /// <summary>A forklift whose forks (a kinematic body of their own) start at world height 0.5.</summary>
    private ForkLiftController Forklift(Vector3 at, bool containerIsForks = true)
    {
        var root = _game.Runtime.CreateObject("Forklift");
        root.SetActive(false);
        root.Position = at;
        var forks = _game.Runtime.CreateObject("Forks");
        forks.SetParent(root, false);
        forks.LocalPosition = new Vector3(0, 0.5f, 0);
        forks.AddComponent<Rigidbody>().IsKinematic = true;
        forks.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 0.6f);
        var forklift = root.AddComponent<ForkLiftController>();
        forklift.forks = forks;
        forklift.maxHeight = 3f;
        // Decides what a held load is parented to. Under the forks it follows them up and down;
        // under the root the forks can be lowered away from it.
        forklift.PickupContainer = containerIsForks ? forks : root;
        root.SetActive(true);
        return forklift;
    }

    /// <summary>A crate with a solid body and a child carrying its mesh, its trigger and the visualizer.</summary>
    private ForkliftMaterialVisualizer Load(string name, Vector3 at)
    {
        var load = _game.Runtime.CreateObject(name);
        load.SetActive(false);
        load.Position = at;
        var body = load.AddComponent<Rigidbody>();
        // These scenes have no ground, so a freed crate with gravity would fall and its resting
        // height could not be checked.
        body.UseGravity = false;
        load.AddComponent<BoxCollider>().Size = Vector3.One;
        var visual = _game.Runtime.CreateObject("Visual");
        visual.SetParent(load, false);
        visual.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        visual.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.StandardName) { Color = Red };
        var trigger = visual.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches 0.15 m beyond the solid 1 m box on each side, a margin in which the forks can
        // touch the trigger without pushing the crate.
        trigger.Size = new Vector3(1.3f, 1.3f, 1.3f);
        var visualizer = visual.AddComponent<ForkliftMaterialVisualizer>();
        visualizer.TouchedColor = Yellow;
        load.SetActive(true);
        return visualizer;
    }

    /// <summary>
    /// Covers x -3 to 3, y 0 to 2 and z 17 to 23, so positions at z 40 and 60 in the tests are
    /// outside.
    /// </summary>
    private ForkliftMaterialManager Zone(int total, bool onLoaded, bool onUnloaded)
    {
        var zone = _game.Runtime.CreateObject("Zone");
        zone.SetActive(false);
        zone.Position = new Vector3(0, 1, 20);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 2, 6);
        var manager = zone.AddComponent<ForkliftMaterialManager>();
        manager.TotalItems = total;
        manager.FinishOnLoaded = onLoaded;
        manager.FinishOnUnloaded = onUnloaded;
        zone.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Setting the position jumps over the space between; the three frames let physics report what
    /// is now touched or left.
    /// </summary>
    private void MoveTo(SceneObject obj, Vector3 at)
    {
        obj.Position = at;
        _game.Host.Frames(3);
    }

    /// <summary>
    /// The forks travel 2 m a second. In the second row 3 s would take them to 6.5, but the top of
    /// 3 holds them.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 1.5f)]   // 0.5 + 2 × 0.5 s
    [InlineData(1, 3f, 3f)]       // held at the top
    [InlineData(-1, 1f, 0.5f)]    // never below where they started
    [InlineData(0, 1f, 0.5f)]
    public void The_forks_move_only_in_height_between_their_start_and_the_top(int input, float seconds, float height)
    {
        var forklift = Forklift(new Vector3(3, 0, -2));
        _game.Host.Frame();
        // Input goes through the UI manager here, so the test also covers the path from the
        // buttons to the forklift.
        UIManager.Instance!.SetForkLift(forklift);
        UIManager.Instance.OnForkliftInput(input);

        _game.Host.RunFor(seconds);

        var at = forklift.forks!.Position;
        Assert.Equal(height, at.Y, 2);
        Assert.Equal(new Vector2(3, -2), new Vector2(at.X, at.Z));
    }

    [Fact]
    public void The_lowest_height_is_where_the_forks_stand_once_the_vehicle_has_settled_before_their_first_command()
    {
        // Let go 0.6 m above the road, the vehicle settles after its start.
        var forklift = Forklift(new Vector3(0, 0.6f, 0));
        // In this frame the forks stand at 1.1. Had the lowest height been taken now, lowering
        // would later stop there and not at 0.5.
        _game.Host.Frame();
        forklift.SceneObject.Position = Vector3.Zero;
        _game.Host.Frame();

        forklift.SetInput(1);
        _game.Host.RunFor(1);
        forklift.SetInput(-1);
        // Three seconds down could cover 6 m, far more than the 2 m raised before, so the lowest
        // height is what stops the forks.
        _game.Host.RunFor(3);

        Assert.Equal(0.5f, forklift.forks!.Position.Y, 2);
        Assert.Equal(0.5f, forklift.minHeight, 2);

        // Once commanded, the lowest height stays: the vehicle rising does not lift it.
        forklift.SceneObject.Position = new Vector3(0, 1, 0);
        _game.Host.Frame();
        Assert.Equal(0.5f, forklift.minHeight, 2);
    }

    [Fact]
    public void A_load_the_forks_touch_is_held_tinted_and_let_go_where_the_forks_leave_it()
    {
        // The trigger's near face is at z 4.35 and the solid box's at 4.5. With the forklift at
        // 4.15 the fork tips reach 4.45, inside the one and short of the other.
        var load = Load("Crate", new Vector3(0, 0.5f, 5));
        // The root is the container so that lowering the forks separates them from the crate;
        // parented to the forks, it would go down with them.
        var forklift = Forklift(new Vector3(0, 0, -10), containerIsForks: false);
        var body = load.rigidbody!;
        Assert.Equal(Red, load.NormalColor);

        // The forks reach into the crate's trigger, short of its solid box.
        MoveTo(forklift.SceneObject, new Vector3(0, -0.2f, 4.15f));

        Assert.True(load.Entered);
        Assert.Equal(Yellow, load.material!.Color);
        Assert.True(body.IsKinematic);
        Assert.Same(forklift.PickupContainer, body.SceneObject.Parent);

        // Lowered out of it: the load stays where it was, free and in its own colour.
        forklift.forks!.Position += new Vector3(0, -3, 0);
        _game.Host.Frames(3);

        Assert.False(load.Entered);
        Assert.Equal(Red, load.material.Color);
        Assert.False(body.IsKinematic);
        Assert.Null(body.SceneObject.Parent);
        Assert.Equal(0.5f, body.SceneObject.Position.Y, 2);
    }

    [Fact]
    public void A_held_load_rides_on_the_forks_and_is_let_go_when_it_leaves_a_zone()
    {
        // Both finish flags are off, so the zone serves only as an area to leave. The crate rides
        // 0.85 m ahead of the forks: at z 20.85 it is inside and stays held, at 40.85 it is out
        // and is dropped.
        Zone(5, onLoaded: false, onUnloaded: false);
        var load = Load("Crate", new Vector3(0, 0.5f, 5));
        var forklift = Forklift(new Vector3(0, 0, -10));
        MoveTo(forklift.SceneObject, new Vector3(0, -0.2f, 4.15f));
        Assert.True(load.Entered);

        MoveTo(forklift.SceneObject, new Vector3(0, -0.2f, 20));
        Assert.True(load.Entered);
        MoveTo(forklift.SceneObject, new Vector3(0, -0.2f, 40));

        Assert.False(load.Entered);
        Assert.Null(load.rigidbody!.SceneObject.Parent);
    }

    [Fact]
    public void Loaded_once_two_distinct_loads_came_in_and_complete_a_second_after_the_forklift_leaves()
    {
        var zone = Zone(2, onLoaded: true, onUnloaded: true);
        // Both ways of finishing were asked for, but once the zone is active loading wins and
        // unloading is switched off.
        Assert.False(zone.FinishOnUnloaded);
        // The crates stand 1.5 m to each side, so their triggers end 0.85 m from the middle and
        // the forks, 0.5 m to each side, pass between them without picking one up.
        var a = Load("A", new Vector3(-1.5f, 1, 40));
        var b = Load("B", new Vector3(1.5f, 1, 40));
        var forklift = Forklift(new Vector3(0, 0, 60));

        // Moves the crate's root through its rigidbody, because the visualizer sits on a child and
        // moving that would leave the body behind.
        MoveTo(a.rigidbody!.SceneObject, new Vector3(-1.5f, 1, 20));
        Assert.Single(zone.MaterialList);
        Assert.False(zone.LoadingCompleted);
        MoveTo(b.rigidbody!.SceneObject, new Vector3(1.5f, 1, 20));
        Assert.True(zone.LoadingCompleted);

        MoveTo(forklift.SceneObject, new Vector3(0, 0, 20));
        MoveTo(forklift.SceneObject, new Vector3(0, 0, 60));
        Assert.True(zone.Finished);
        Assert.Equal(0, Completed);
        // Brackets the one-second delay, which began when the forklift left: still nothing after
        // 0.9 s, done after 0.2 s more.
        _game.Host.RunFor(0.9);
        Assert.Equal(0, Completed);
        _game.Host.RunFor(0.2);
        Assert.Equal(1, Completed);
        Assert.False(zone.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unloading_completes_at_once_when_the_last_listed_load_is_taken_out()
    {
        var zone = Zone(5, onLoaded: false, onUnloaded: true);
        var unloaded = 0;
        zone.OnUnloaded.AddListener(() => unloaded++);
        var a = Load("A", new Vector3(-1.5f, 1, 20));
        var b = Load("B", new Vector3(1.5f, 1, 20));
        // Crates created inside the zone are listed without a forklift bringing them. Two of five
        // is short of the total, which does not stop unloading from completing.
        _game.Host.Frames(3);
        Assert.Equal(2, zone.MaterialList.Count);

        MoveTo(a.rigidbody!.SceneObject, new Vector3(-1.5f, 1, 40));
        Assert.Equal(0, Completed);
        Assert.Single(zone.MaterialList);

        b.rigidbody!.SceneObject.Position = new Vector3(1.5f, 1, 40);
        // A single frame and not the usual three, so a completion that waited, as loading does,
        // would fail here.
        _game.Host.Frame();

        Assert.Equal(1, unloaded);
        Assert.Equal(1, Completed);
        Assert.False(zone.SceneObject.ActiveSelf);
    }
}
