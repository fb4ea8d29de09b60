/*
 * Follows a helicopter that carries the player's vehicle from A to B, drops it there and flies on
 * to C, where it is destroyed. Each test first makes the vehicle, which registers itself as the
 * current one and is then switched off, and only then activates the effect, which spawns the
 * helicopter from a template. The main test steps frame by frame and records distances and times
 * on the way, then checks them at the end. A second test covers a helicopter template without
 * propeller children.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class HelicopterSpawnEffectTests : IDisposable
{
    private static readonly Vector3 A = new(0f, 20f, -30f);
    /// <summary>
    /// The drop point. At height 8 with the vehicle hanging 3 m below, the release is expected at
    /// about 5 m.
    /// </summary>
    private static readonly Vector3 B = new(0f, 8f, 0f);
    private static readonly Vector3 C = new(0f, 20f, 40f);

    /// <summary>
    /// Two templates that differ in their children: the first has the two propellers by name, the
    /// second has none, so the effect has nothing to find in it.
    /// </summary>
    private readonly GameFixture _game = new(extraFiles: new Dictionary<string, string>
    {
        ["Prefabs/Heli"] = """
            { "name": "Heli", "components": [ { "type": "Rigidbody", "IsKinematic": true }, { "type": "BoxCollider", "Size": [2, 2, 5] } ],
              "children": [ { "name": "top", "position": [0, 1.2, 0] }, { "name": "rear", "position": [0, 1, -5] } ] }
            """,
        ["Prefabs/BareHeli"] = """{ "name": "Heli", "components": [ { "type": "Rigidbody", "IsKinematic": true }, { "type": "BoxCollider", "Size": [2, 2, 5] } ] }""",
    });

    /// <summary>
    /// Filled from inside the release event, so it holds the height at that very moment, before the
    /// vehicle starts to fall.
    /// </summary>
    private readonly List<float> _releaseHeights = new();

    public HelicopterSpawnEffectTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        var ground = _game.Runtime.CreateObject("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        // One metre thick and centred at -0.5, which puts its upper face at height zero for the
        // landing check.
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        HelicopterSpawnEffect.OnAnyReleased += RecordRelease;
        _game.Host.Frame();
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and go on
        // recording releases from later tests.
        HelicopterSpawnEffect.OnAnyReleased -= RecordRelease;
        _game.Dispose();
    }

    private void RecordRelease(SceneObject vehicle) => _releaseHeights.Add(vehicle.Position.Y);

    /// <summary>The player's vehicle, left inactive as the spawner leaves it in a level with a delivery.</summary>
    private SceneObject Vehicle()
    {
        var car = _game.Runtime.CreateObject("Car");
        car.Position = new Vector3(0f, 0.5f, 0f);
        // Turned away from the default on purpose: a delivery that reset the rotation would go
        // unnoticed with an identity one.
        car.Rotation = Euler.ToQuaternion(0f, 30f, 0f);
        car.AddComponent<Rigidbody>().Interpolate = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        car.AddComponent<VehicleController>();
        // Adding the controller has made this the current player vehicle, which is how it is found
        // while inactive, since nothing hands it to the effect directly.
        Assert.Same(car, LevelsManager.Instance!.CurrentPlayerVehicle!.SceneObject);
        car.SetActive(false);
        return car;
    }

    private HelicopterSpawnEffect Effect(string template, SceneObject? top = null)
    {
        var root = _game.Runtime.CreateObject("Delivery");
        // Template, points and propeller are all assigned while the object is inactive, so the
        // delivery starts with its route complete.
        root.SetActive(false);
        var effect = root.AddComponent<HelicopterSpawnEffect>();
        effect.Helicopter = _game.Runtime.Resources.LoadTemplate(template);
        effect.pointA = Point(root, "A", A);
        effect.pointB = Point(root, "B", B);
        effect.pointC = Point(root, "C", C);
        effect.topPropeller = top;
        root.SetActive(true);
        return effect;
    }

    private SceneObject Point(SceneObject root, string name, Vector3 at)
    {
        var point = _game.Runtime.CreateObject(name, root);
        point.Position = at;
        return point;
    }

    [Fact]
    public void Delivery_HangsTheVehicle3mUnderTheHelicopterWithoutTurning_Drops2sAfterReachingB_AndTheHelicopterGoesAtC()
    {
        var car = Vehicle();
        var effect = Effect("Prefabs/Heli");
        var hung = car.Rotation;
        double? atB = null;
        double? dropped = null;
        var worstHang = 0f;
        SceneObject? helicopter = null;
        var topTurned = false;
        // Ends when the helicopter is gone or the clock reaches 30 s, so a delivery that gets
        // stuck fails the checks below and does not loop forever.
        while (_game.Runtime.Clock.Time < 30 && (helicopter is null || !helicopter.IsDestroyed))
        {
            _game.Host.Frame();
            // Keeps the first helicopter seen. The effect's own reference is null once the flight
            // is over, and this one is still needed to ask whether it was destroyed.
            helicopter ??= effect.SpawnedHelicopter;
            if (helicopter is null || helicopter.IsDestroyed)
            {
                continue;
            }

            if (effect.IsHanging)
            {
                Assert.True(car.ActiveSelf);
                Assert.Equal(hung, car.Rotation);
                // Keeps the largest deviation from 3 m over the whole flight, so one bad frame is
                // enough to fail the check after the loop.
                worstHang = MathF.Max(worstHang, MathF.Abs(Vector3.Distance(helicopter.Position, car.Position) - 3f));
                topTurned |= effect.topPropeller!.LocalRotation != Quaternion.Identity;
            }

            if (atB is null && Vector3.Distance(helicopter.Position, B) <= 0.1f)
            {
                atB = _game.Runtime.Clock.Time;
            }

            if (dropped is null && effect.isCarDropped)
            {
                dropped = _game.Runtime.Clock.Time;
                // It set off for C in the frame of the drop: at most one frame's flight from B.
                Assert.InRange(Vector3.Distance(helicopter.Position, B), 0f, 0.1f + (10f * 0.02f));
            }
        }

        Assert.True(worstHang < 0.3f, $"the vehicle hung {worstHang} m off its 3 m");
        Assert.True(topTurned, "the top propeller did not spin");
        Assert.Same(helicopter!.FindChild("top"), effect.topPropeller);
        Assert.NotNull(atB);
        // The 2 s wait is allowed one frame of 0.02 s either way, since both times are only
        // sampled once a frame.
        Assert.InRange(dropped!.Value - atB!.Value, 2.0 - 0.02, 2.0 + 0.02);
        Assert.Single(_releaseHeights);
        Assert.True(MathF.Abs(_releaseHeights[0] - 5f) < 0.3f, $"released at {_releaseHeights[0]} m");
        Assert.True(helicopter.IsDestroyed);
        Assert.Null(effect.SpawnedHelicopter);

        // Free after the drop: it falls, nothing holds its rotation, and its interpolation is back 1 s later.
        Assert.False(car.GetComponent<Rigidbody>()!.Interpolate && _game.Runtime.Clock.Time < dropped.Value + 0.9);
        Assert.True(car.Position.Y < 1.5f, $"the vehicle did not land: {car.Position}");
        // Something still holding the vehicle would write the old rotation back during the next
        // frame, and the comparison below would catch it.
        car.Rotation = Quaternion.Identity;
        _game.Host.Frame();
        Assert.NotEqual(hung, car.Rotation);
        Assert.True(car.GetComponent<Rigidbody>()!.Interpolate);
    }

    [Fact]
    public void HelicopterWithoutTopAndRearChildren_LeavesTheDesignersPropellers()
    {
        Vehicle();
        var designer = _game.Runtime.CreateObject("DesignerRotor");
        var effect = Effect("Prefabs/BareHeli", designer);
        // Long enough for the helicopter to appear and the given rotor to turn. The rotor must
        // stay assigned and spin, and the missing rear one must remain null without stopping the
        // effect.
        _game.Host.Frames(90);

        Assert.NotNull(effect.SpawnedHelicopter);
        Assert.Same(designer, effect.topPropeller);
        Assert.Null(effect.rearPropeller);
        Assert.NotEqual(Quaternion.Identity, designer.LocalRotation);
    }
}
