/*
 * Checks what collision callbacks report and when they arrive. A ContactRecorder on an object
 * writes down its callbacks while the fixture steps, and the test then reads Calls for the number
 * and names and Collisions for the details. Recorders are attached before the first step so that
 * no event is missed.
 */
using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    [InlineData(25f)]
    public void Impact_ReportsContactPointsAndPreImpactSpeedToBothSides(float speed)
    {
        using var f = new PhysicsFixture();
        // The wall's near face is at z = 5.5 and the box's front starts at 0.5, so the slowest
        // case needs 50 of the 60 steps to cover the 5 m.
        var wall = f.StaticBox("Wall", new Vector3(0f, 0f, 6f), new Vector3(6f, 6f, 1f));
        var wallSeen = wall.SceneObject.AddComponent<ContactRecorder>();
        var box = f.DynamicBox("Box", Vector3.Zero, new Vector3(1f), mass: 100f);
        box.UseGravity = false;
        box.Velocity = new Vector3(0f, 0f, speed);
        var boxSeen = box.SceneObject.AddComponent<ContactRecorder>();

        f.Steps(60);

        Assert.Equal(1, boxSeen.Count("Collision Wall"));
        Assert.Equal(1, wallSeen.Count("Collision Box"));
        var hit = boxSeen.Collisions[0];
        Assert.Same(wall, hit.Collider);
        Assert.Equal(speed, hit.RelativeVelocity.Length(), 1);
        // Relative velocity is the other side's minus the receiver's, before the impact: the box
        // sees -speed along Z and the wall +speed.
        Assert.Equal(-speed, hit.RelativeVelocity.Z, 1);
        Assert.Equal(speed, wallSeen.Collisions[0].RelativeVelocity.Z, 1);
        Assert.NotEmpty(hit.Contacts);
        foreach (var contact in hit.Contacts)
        {
            Assert.InRange(contact.Point.Z, 5.3f, 5.7f);
            Assert.InRange(contact.Point.X, -0.6f, 0.6f);
            Assert.True(contact.Normal.Z < -0.9f, $"normal {contact.Normal} should point back at the box");
        }

        // The box touches the wall with its centre at z = 5, so this allows 5 cm of penetration.
        Assert.True(box.SceneObject.Position.Z < 5.05f, $"the box went through the wall to {box.SceneObject.Position.Z}");
    }

    [Fact]
    public void RestingContact_EntersOnce()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Starts 0.1 m above its resting height, so contact begins during the run and then lasts;
        // a second entry would mean that it was lost and found again.
        var box = f.DynamicBox("Box", new Vector3(0f, 0.6f, 0f), new Vector3(1f));
        var seen = box.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(200);
        Assert.Equal(1, seen.Count("Collision Ground"));
    }

    [Fact]
    public void ParticleCollision_ReachesTheHitCollidersComponentsAfterTheStep()
    {
        using var f = new PhysicsFixture();
        var fire = f.StaticBox("Fire", Vector3.Zero, new Vector3(1f));
        var seen = fire.SceneObject.AddComponent<ContactRecorder>();
        var gun = f.Object("WaterGun", new Vector3(0f, 0f, -5f));

        f.World.ReportParticleCollision(fire, gun);
        // The report is held until the next step, so nothing may have arrived yet. The receiver is
        // then given the emitting object, hence the gun's name.
        Assert.Empty(seen.Calls);
        f.Steps(1);
        Assert.Equal(new[] { "Particle WaterGun" }, seen.Calls);
    }
}
