/*
 * Loads the PhysicsSandbox scene from the repository's data, runs it for 150 steps and checks that
 * its vehicle, trailer, door and mesh road work together as physics objects. The vehicle must have
 * come to rest on four wheels, the trailer must be jointed to that same body, and the hinge must
 * be built.
 */
using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Tests.Physics;

public sealed class SandboxSceneTests
{
    [Fact]
    public void SandboxScene_LoadsAndSettles()
    {
        using var f = new PhysicsFixture(PhysicsFixture.RepositoryData());
        // The whole data folder also holds the game's files, whose types the engine does not know.
        Assert.NotNull(f.Runtime.Resources.LoadScene("Scenes/PhysicsSandbox"));
        f.Runtime.Scenes.LoadScene("PhysicsSandbox");
        f.Steps(150);

        var vehicle = f.Runtime.FindByName("TestVehicle")!;
        var body = vehicle.GetComponent<Rigidbody>()!;
        Assert.Equal(4, vehicle.GetComponentsInChildren<WheelCollider>().Count);
        Assert.All(vehicle.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.IsGrounded));
        Assert.True(body.Speed < 0.05f, $"vehicle still moving at {body.Speed}");
        Assert.InRange(vehicle.Position.Y, 0.4f, 0.5f);

        var trailer = f.Runtime.FindByName("Trailer")!;
        var joint = trailer.GetComponent<ConfigurableJoint>()!;
        Assert.Same(body, joint.ConnectedBody);
        Assert.True(joint.IsBuilt);
        Assert.True(trailer.Up.Y > 0.99f);

        var door = f.Runtime.FindByName("Door")!;
        Assert.True(door.GetComponent<HingeJoint>()!.IsBuilt);
        // The ray starts at y = 5 and reaches down to y = -5, so the road has to lie in that span
        // below z = 40.
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 40f), -Vector3.UnitY, out var road, 10f));
        Assert.Equal("MeshRoad", road.SceneObject.Name);
    }
}
