/*
 * Checks that each collider shape occupies the space its settings describe, by casting rays at it
 * and reading its bounds. Every case puts one shape at the origin, either on a plain object or on
 * a child of a body, and fires from x = -10 along +X. The distance to the near face then gives the
 * half-width along X.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

public sealed class ShapeTests
{
    public enum Kind
    {
        Box,
        Sphere,
        CapsuleAlongX,
        CapsuleAlongY,
        CapsuleAlongZ,
    }

    /// <summary>
    /// A box 4 long has its near face at x = -2, so the distance is 8. Yawed by 90 degrees it shows
    /// its 2 m side instead, with the face at x = -1 and a distance of 9.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 0f, false, 8f)]
    [InlineData(Kind.Box, 90f, false, 9f)]
    [InlineData(Kind.Box, 90f, true, 9f)]
    [InlineData(Kind.Sphere, 0f, false, 9f)]
    [InlineData(Kind.CapsuleAlongX, 0f, false, 8f)]
    [InlineData(Kind.CapsuleAlongY, 0f, false, 9.5f)]
    [InlineData(Kind.CapsuleAlongZ, 0f, false, 9.5f)]
    [InlineData(Kind.CapsuleAlongZ, 90f, true, 8f)]
    public void Shape_IsWhereAndAsLargeAsItsColliderSays(Kind kind, float yaw, bool onBodyChild, float expectedDistance)
    {
        // The shape's near face (along +X from x = -10) of: a 4 x 1 x 2 box, a sphere of radius 1,
        // capsules of radius 0.5 and height 4 - optionally on a turned child of a body placed at the origin.
        using var f = new PhysicsFixture();
        var holder = f.Object("Holder", Vector3.Zero);
        var target = holder;
        if (onBodyChild)
        {
            holder.AddComponent<Rigidbody>().UseGravity = false;
            target = f.Runtime.CreateObject("Part", holder);
        }

        target.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        Collider collider = kind switch
        {
            Kind.Box => Add<BoxCollider>(target, b => b.Size = new Vector3(4f, 1f, 2f)),
            Kind.Sphere => Add<SphereCollider>(target, s => s.Radius = 1f),
            Kind.CapsuleAlongX => Add<CapsuleCollider>(target, c => (c.Radius, c.Height, c.Direction) = (0.5f, 4f, 0)),
            Kind.CapsuleAlongY => Add<CapsuleCollider>(target, c => (c.Radius, c.Height, c.Direction) = (0.5f, 4f, 1)),
            _ => Add<CapsuleCollider>(target, c => (c.Radius, c.Height, c.Direction) = (0.5f, 4f, 2)),
        };

        // No step runs before the casts, so queries must see a collider that was only just added,
        // turned and sized.
        Assert.True(f.World.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, out var hit, 20f));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expectedDistance, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
        Assert.Equal(new Vector3(-10f + expectedDistance, 0f, 0f).X, hit.Point.X, 2);
        Assert.False(f.World.Raycast(new Vector3(-10f, 5f, 0f), Vector3.UnitX, out _, 20f), "a ray passing above misses");
        Assert.False(f.World.Raycast(new Vector3(-10f, 0f, 0f), -Vector3.UnitX, out _, 20f), "a ray pointing away misses");
        // The shapes are centred on the origin, so a distance of 8 means an X extent of 10 - 8 =
        // 2.
        Assert.Equal(10f - expectedDistance, collider.Bounds.Extents.X, 2);
    }

    private static T Add<T>(SceneObject obj, Action<T> setUp) where T : Collider, new()
    {
        var collider = obj.AddComponent<T>();
        setUp(collider);
        return collider;
    }
}
