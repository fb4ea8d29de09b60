/*
 * Builds the four-wheeled car that the wheel tests drive: a root object with a box chassis and a
 * rigidbody, and one child object for each wheel. The constructor does all the set-up, after which
 * the tests set torque, brake and steering through the methods here and read the motion back from
 * the root and the body.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

/// <summary>A car of 2,500 kg on four wheel colliders, set up the way the drive model sets up every player vehicle.</summary>
internal sealed class TestVehicle
{
    public const float Mass = 2500f;
    public const float WheelRadius = 0.35f;
    public const float Wheelbase = 2.6f;
    public const float Travel = 0.2f;

    /// <summary>The body's height above the ground at rest: the mount sits half the travel plus a radius up.</summary>
    public const float RestHeight = (Travel * 0.5f) + WheelRadius;

    /// <summary>
    /// The ground point is where the car stands, not its origin: the root is placed 0.2 * 0.5 +
    /// 0.35 = 0.45 above it, so the car starts at its rest height.
    /// </summary>
    public TestVehicle(PhysicsFixture f, Vector3 groundPoint, float yawDegrees = 0f)
    {
        Root = f.Object("Vehicle", groundPoint + new Vector3(0f, RestHeight, 0f));
        Root.Rotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        var chassis = Root.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0f, 0.5f, 0f);
        chassis.Size = new Vector3(1.8f, 0.7f, 4.2f);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = Mass;
        Body.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        Body.Drag = 0f;
        Body.AngularDrag = 0.05f;
        Body.NeverSleep = true;

        var half = Wheelbase * 0.5f;
        FrontLeft = Wheel(f, "FrontLeft", new Vector3(-0.8f, 0f, half));
        FrontRight = Wheel(f, "FrontRight", new Vector3(0.8f, 0f, half));
        RearLeft = Wheel(f, "RearLeft", new Vector3(-0.8f, 0f, -half));
        RearRight = Wheel(f, "RearRight", new Vector3(0.8f, 0f, -half));
        Wheels = new[] { FrontLeft, FrontRight, RearLeft, RearRight };
    }

    public SceneObject Root { get; }

    public Rigidbody Body { get; }

    public WheelCollider FrontLeft { get; }

    public WheelCollider FrontRight { get; }

    public WheelCollider RearLeft { get; }

    public WheelCollider RearRight { get; }

    public WheelCollider[] Wheels { get; }

    public Vector3 Position => Root.Position;

    public float Speed => Body.Speed;

    /// <summary>
    /// The torque goes to each rear wheel in full, so the car is driven by twice the value passed
    /// in. It stays set until the next call.
    /// </summary>
    public void Drive(float torque)
    {
        RearLeft.MotorTorque = torque;
        RearRight.MotorTorque = torque;
    }

    public void Brake(float torque)
    {
        foreach (var wheel in Wheels)
        {
            wheel.BrakeTorque = torque;
        }
    }

    public void Steer(float degrees)
    {
        FrontLeft.SteerAngle = degrees;
        FrontRight.SteerAngle = degrees;
    }

    private WheelCollider Wheel(PhysicsFixture f, string name, Vector3 local)
    {
        var obj = f.Runtime.CreateObject(name, Root);
        obj.LocalPosition = local;
        var wheel = obj.AddComponent<WheelCollider>();
        wheel.Radius = WheelRadius;
        wheel.Mass = 20f;
        // RestHeight counts on the suspension settling at half this travel, so a change to the
        // travel or the spring can upset the heights the tests expect.
        wheel.SuspensionDistance = Travel;
        wheel.SuspensionSpring = new JointSpring(20000f, 2000f, 0.5f);
        wheel.ConfigureVehicleSubsteps(5f, 12, 15);
        return wheel;
    }
}
