/*
 * Tests the crane from aiming to delivery: finding a load under the projector, enabling the
 * button, steering the boom with the stick, and the sequence that puts the load on the truck.
 * Crane, Load and PickupButton build the parts by hand on top of the fixture's scene, and frames
 * then drive them. CraneController holds the state of the sequence in flags, while
 * CraneJawController holds the angle, extension and depth. Tests either set these directly to
 * start midway or watch them change.
 */
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class CraneTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly List<string> _events = new();

    public CraneTests()
    {
        // The loads are found through their colliders, so the runtime needs a physics world before
        // the crane runs.
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        // These events are static, so Dispose has to remove both handlers.
        CraneController.OnAnyPicked += OnPicked;
        CraneController.OnAnyDropped += OnDropped;
        // The first frame starts the interface; the tests use UIManager.Instance after it.
        _game.Host.Frame();
    }

    public void Dispose()
    {
        CraneController.OnAnyPicked -= OnPicked;
        CraneController.OnAnyDropped -= OnDropped;
        _game.Dispose();
    }

    private void OnPicked(string name) => _events.Add("picked " + name);

    private void OnDropped(string name) => _events.Add("dropped " + name);

    /// <summary>A crane at height 5 with its projector looking down, its rig and a joystick it is given.</summary>
    private (CraneController Crane, CraneJawController Rig) Crane(float yaw = 0f)
    {
        var root = _game.Runtime.CreateObject("Crane");
        // The crane is put together while inactive, so that both controllers have all their parts
        // and the joystick when they start.
        root.SetActive(false);
        root.Position = new Vector3(0, 5, 0);
        root.Rotation = Euler.ToQuaternion(0, yaw, 0);
        var rotator = Child(root, "Rotator");
        var main = Child(rotator, "MainPart");
        var pulley = Child(main, "Pulley");
        pulley.LocalPosition = new Vector3(0, -0.1f, 0);
        var jawHead = Child(pulley, "Jaw");
        var holder = Child(jawHead, "MaterialContainer");
        var projectorObject = Child(root, "Projector");
        projectorObject.LocalRotation = Euler.ToQuaternion(-90, 0, 0);
        var projector = projectorObject.AddComponent<ARDecalProjector>();
        projector.size = 1f;
        // The projector sits at height 5 and the top of a load at 1, so the distance of 4 is well
        // within the reach of 8.
        projector.farClip = 8f;
        projector.ProjectionMaterial = new Material(Shader.DecalName);

        var rig = root.AddComponent<CraneJawController>();
        rig.Rotator = rotator;
        rig.MainPart = main;
        rig.Jaw = jawHead;
        rig.MaterialContainer = holder;
        rig.WheelsPickingParts = new[] { pulley };
        var crane = root.AddComponent<CraneController>();
        crane.joystick = _game.Runtime.CreateObject("Joystick").AddComponent<VMJoystick>();
        root.SetActive(true);
        return (crane, rig);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = parent.Runtime.CreateObject(name);
        child.SetParent(parent, false);
        return child;
    }

    /// <summary>A load whose mesh (a unit box with its top at y = 1) is a child; the load's own object sits <paramref name="above"/> that top.</summary>
    private SceneObject Load(float above, float x = 0f)
    {
        var load = _game.Runtime.CreateObject("Logs");
        // The load is placed before its mesh is added, and the mesh then gets a world position of
        // its own. The box therefore stays on the ground, from 0 to 1, whatever the value of
        // above.
        load.Position = new Vector3(x, 1 + above, 0);
        load.AddComponent<PickupableMaterial>();
        var log = Child(load, "Log");
        log.Position = new Vector3(x, 0.5f, 0);
        log.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        // Only the child has a collider, while the marker component is on the parent, so a hit has
        // to be traced upwards to find the load.
        log.AddComponent<BoxCollider>().Size = Vector3.One;
        return load;
    }

    private Button PickupButton()
    {
        var button = _game.Runtime.CreateObject("PickupButton").AddComponent<Button>();
        // Must be called after the first frame, when the interface instance exists.
        UIManager.Instance!.PickupButton = button;
        return button;
    }

    /// <summary>
    /// The crane stands right over the load, so the hit point is at height 1 and its distance to
    /// the load's object equals above: 1.9 is within reach, 2.1 is not. The load is found in all
    /// three cases, so finding it and being able to pick it up are separate questions.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void The_pick_up_button_is_usable_only_while_the_load_is_within_2_units_of_the_hit_point(float above, bool usable)
    {
        var button = PickupButton();
        var (crane, _) = Crane();
        var load = Load(above);

        _game.Host.Frames(3);

        Assert.Same(load, crane.needToPick);
        Assert.Equal(usable, button.Interactable);
    }

    [Fact]
    public void With_no_load_under_the_marker_the_button_is_not_usable_and_a_load_moved_away_is_forgotten()
    {
        var button = PickupButton();
        var (crane, _) = Crane();
        var load = Load(0.5f);
        _game.Host.Frames(3);
        Assert.True(button.Interactable);

        // Thirty units aside there is nothing under the projector, so both the remembered load and
        // the button must be reset.
        load.Position += new Vector3(30, 0, 0);
        _game.Host.Frames(3);

        Assert.Null(crane.needToPick);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void With_the_stick_released_and_the_turning_rate_decayed_the_boom_neither_turns_nor_extends()
    {
        var (crane, rig) = Crane();
        crane.joystick!.angle = 0f;
        // The stick still has a direction but is not being dragged, so its vector must not move
        // the boom.
        crane.joystick.inputVector = new Vector2(1, 0);
        // The turning rate runs down over several frames after release; the angle can be compared
        // exactly only once it has reached 0.
        _game.Host.Frames(120);
        Assert.Equal(0f, crane.rotationSpeed);
        var angle = rig.RotatorAngle;
        var extension = rig.MoveMainPart;

        _game.Host.Frames(60);

        Assert.Equal(angle, rig.RotatorAngle);
        Assert.Equal(extension, rig.MoveMainPart);
    }

    [Fact]
    public void A_dragged_stick_turns_the_boom_to_its_angle_and_pushes_it_out_when_held_along_it()
    {
        // Facing south, the stick's direction and the boom's direction in stick space agree.
        var (crane, rig) = Crane(yaw: 180f);
        crane.joystick!.isDragging = true;
        crane.joystick.angle = 0f; // right
        crane.joystick.inputVector = new Vector2(1, 0);

        // Ten seconds' worth of frames at sixty a second let the boom settle: a stick angle of 0
        // ends near 270 degrees, with the boom fully out at 1.
        _game.Host.Frames(600);

        Assert.InRange(rig.RotatorAngle, 269.5f, 270.5f);
        Assert.Equal(1f, rig.MoveMainPart);

        crane.joystick.angle = 90f; // down: the boom turns on, the stick is not along it
        crane.joystick.inputVector = new Vector2(0, -1);
        // Two frames are too few to turn by the new 90 degrees, so the boom is out of line with
        // the stick and must already draw in.
        _game.Host.Frames(2);
        Assert.True(rig.MoveMainPart < 1f);
    }

    [Fact]
    public void Lowering_from_0_arrives_on_the_70th_frame_at_exactly_42()
    {
        var (crane, rig) = Crane();
        // With the jaw marked as open the sequence begins at the lowering, so the count holds no
        // opening frames.
        crane.opened = true;
        crane.StartPicking = true;
        var frames = 0;
        // The limit of 200 ends the loop if the lowering never finishes. Covering 42 in 70 frames
        // is 0.6 a frame.
        while (!crane.movedDown && frames < 200)
        {
            _game.Host.Frame();
            frames++;
        }

        Assert.Equal(70, frames);
        Assert.Equal(42f, rig.MoveDown);
    }

    [Fact]
    public void The_picking_sequence_runs_in_order_and_puts_the_load_on_the_truck_which_may_drive_on()
    {
        var truck = _game.Runtime.CreateObject("CraneTruck");
        var vehicle = truck.AddComponent<VehicleController>();
        var container = Child(truck, "ItemsContainer");
        container.LocalPosition = new Vector3(0, 1.2f, -2);
        // The truck is held at first, so that its release at the end can be seen.
        vehicle.SetVehicleStop(true);
        var (crane, rig) = Crane();
        // Starting away from the rest position gives the turn back something to do; it must end at
        // 360. The projector hangs from the root, so the turned boom does not shift the aim.
        rig.RotatorAngle = 200f;
        var load = Load(0.5f);
        var picked = 0;
        load.GetComponent<PickupableMaterial>()!.OnPicked.AddListener(() => picked++);
        _game.Host.Frames(3);
        Assert.Same(load, crane.needToPick);

        UIManager.Instance!.PickMaterial();
        var order = new List<string>();
        var steps = new (string Name, Func<bool> Done)[]
        {
            ("opened", () => crane.opened), ("movedDown", () => crane.movedDown), ("closed", () => crane.closed),
            ("movedUp", () => crane.movedUp), ("rotatorBack", () => crane.rotatorBack), ("readyToGo", () => crane.readyToGo),
        };
        double liftedAt = -1;
        // Each flag is noted in the first frame that shows it. Flags that rise in the same frame
        // are noted in the order of steps. The limit of 600 frames stops a sequence that hangs.
        for (var frame = 0; frame < 600 && order.Count < steps.Length; frame++)
        {
            _game.Host.Frame();
            foreach (var (name, done) in steps)
            {
                if (done() && !order.Contains(name))
                {
                    order.Add(name);
                    if (name == "closed")
                    {
                        // Closed: the load hangs from the pulley while it is raised.
                        Assert.Same(rig.WheelsPickingParts[0], load.Parent);
                    }
                    else if (name == "movedUp")
                    {
                        // The time of the lift is kept because OnPicked is timed from it, not from
                        // the end of the sequence.
                        liftedAt = _game.Runtime.Clock.Time;
                        Assert.Same(rig.MaterialContainer, load.Parent);
                    }
                }
            }
        }

        Assert.Equal(steps.Select(s => s.Name), order);
        Assert.Equal(360f, rig.RotatorAngle);
        Assert.False(vehicle.StopVehicle);
        Assert.Same(container, load.Parent);
        Assert.Equal(Vector3.Zero, load.LocalPosition);
        Assert.Equal(new[] { "picked Logs", "dropped Logs" }, _events);

        // Runs to 3.9 s after the lift, less the time already used, and then on to 4.1 s. The
        // listener must be called between the two, about 4 s after the lift, and only once.
        _game.Host.RunFor(3.9 - (_game.Runtime.Clock.Time - liftedAt));
        Assert.Equal(0, picked);
        _game.Host.RunFor(0.2);
        Assert.Equal(1, picked);

        // The load rides on the truck's bed as it drives.
        truck.Position += new Vector3(0, 0, 25);
        _game.Host.Frames(5);
        Assert.Equal(container.Position, load.Position);
    }

    [Fact]
    public void A_mesh_without_the_marker_component_is_lifted_through_its_parent_that_has_it()
    {
        var (crane, _) = Crane();
        var load = Load(0.5f);

        _game.Host.Frames(3);

        // The mesh that is hit has no PickupableMaterial itself, so the match must come from its
        // parent.
        Assert.Null(load.FindChild("Log")!.GetComponent<PickupableMaterial>());
        Assert.Same(load, crane.needToPick);
    }

    [Fact]
    public void An_aiming_frame_with_the_marker_over_a_load_allocates_nothing()
    {
        // A button is supplied so that updating it is part of the measured frames.
        PickupButton();
        var (crane, _) = Crane(yaw: 180f);
        Load(0.5f);
        crane.joystick!.isDragging = true;
        crane.joystick.angle = 10f;
        // This is the vector for 10 degrees: cosine 0.98, sine 0.17. The y is negative because
        // stick angles grow downwards.
        crane.joystick.inputVector = new Vector2(0.98f, -0.17f);
        // The warm-up frames take one-time allocations out of the measurement.
        _game.Host.Frames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _game.Host.Frames(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A load must be under the marker, or the zero would say nothing about the frames that
        // find one.
        Assert.NotNull(crane.needToPick);
        Assert.Equal(0, allocated);
    }
}
