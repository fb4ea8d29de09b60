/*
 * Checks rays, sphere sweeps and overlaps against boxes and triangle meshes. Most scenes are
 * queried without a single step, so colliders must be visible to queries as soon as they are made.
 * Many rays are aimed exactly at edges, vertices and corners, where rounding could let them slip
 * between two triangles. Queries that collect several results fill a list passed in by the caller
 * and return the count.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Tests.Physics;

public sealed class QueryTests
{
    public static TheoryData<float, float> GridPoints()
    {
        // Every vertex, edge midpoint, diagonal point and cell centre of a 1 m grid, and a few odd points.
        var data = new TheoryData<float, float>();
        // Steps of 0.5 are exact in binary, so the loops do reach 1 and give 5 × 5 points.
        for (var x = -1f; x <= 1f; x += 0.5f)
        {
            for (var z = -1f; z <= 1f; z += 0.5f)
            {
                data.Add(x, z);
            }
        }

        data.Add(0.25f, 0.25f);
        // The coordinates add up to 1, which puts the point on the diagonal of its square; the
        // next one lies a hair away from a vertex.
        data.Add(0.3333333f, 0.6666667f);
        data.Add(1e-7f, -1e-7f);
        return data;
    }

    [Theory]
    [MemberData(nameof(GridPoints))]
    public void VerticalRayAndThinSweep_HitMeshRoadAnywhere(float x, float z)
    {
        using var f = new PhysicsFixture();
        // Four cells span -2 to 2, so the points, at most 1 from the centre, stay clear of the
        // outer border.
        var road = f.GridMesh(4, 1f);
        var origin = new Vector3(x, 2f, z);

        Assert.True(f.World.Raycast(origin, -Vector3.UnitY, out var hit, 10f), $"ray at ({x}, {z}) missed");
        Assert.Same(road, hit.Collider);
        Assert.Equal(2f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);

        var hits = new List<RaycastHit>();
        // The sphere may touch several triangles at once, yet the mesh counts as one hit. It stops
        // with its centre one radius above the road, after 2 - 0.05 = 1.95.
        Assert.Equal(1, f.World.SphereCastAll(origin, 0.05f, -Vector3.UnitY, hits, 10f));
        Assert.Equal(1.95f, hits[0].Distance, 2);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    public void SlantedRaysAlongEdgesAndDiagonals_HitMeshRoad(float dx, float dz)
    {
        using var f = new PhysicsFixture();
        f.GridMesh(8, 1f);

        // Down at 45 degrees in the vertical plane through a grid line or a diagonal.
        var across = MathF.Sqrt((dx * dx) + (dz * dz));
        var direction = Vector3.Normalize(new Vector3(dx, -across, dz));
        // The start is as high as it is far from the origin, so the 45 degree ray lands on the
        // vertex at (0, 0, 0). For (1, 1) it starts at (-1, 1.414, -1).
        var origin = new Vector3(-dx, across, -dz);
        Assert.True(f.World.Raycast(origin, direction, out var hit, 10f));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(0f, hit.Point.X, 3);
        Assert.Equal(0f, hit.Point.Z, 3);
    }

    [Fact]
    public void RayAtKerbEdge_HitsKerb()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var kerb = f.StaticBox("Kerb", new Vector3(0f, 0.075f, 0f), new Vector3(0.3f, 0.15f, 10f));

        // Straight down on the kerb's top edge, and level into its face at the top corner height.
        Assert.True(f.World.Raycast(new Vector3(0.15f, 1f, 0f), -Vector3.UnitY, out var down, 5f));
        Assert.Same(kerb, down.Collider);
        Assert.True(f.World.Raycast(new Vector3(-2f, 0.149f, 0f), Vector3.UnitX, out var level, 5f));
        Assert.Same(kerb, level.Collider);
        // From x = -2 to the face at -0.15 is 1.85; the ray runs 1 mm below the top.
        Assert.Equal(1.85f, level.Distance, 2);
    }

    /// <summary>
    /// Bit n of the mask selects layer n: 1 &lt;&lt; 8 sees layer 8 alone, and its complement sees
    /// all the others.
    /// </summary>
    [Theory]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, 8, true)]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, PhysicsLayers.IgnoreRaycast, false)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    public void LayerMask_SelectsWhatRaysAndSweepsSee(int mask, int layer, bool expected)
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 0.5f));
        wall.SceneObject.Layer = layer;
        var hits = new List<RaycastHit>();

        Assert.Equal(expected, f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, mask));
        Assert.Equal(expected ? 1 : 0, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f, mask));
        Assert.Equal(expected ? 1 : 0, f.World.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, hits, 20f, mask));
    }

    [Fact]
    public void RaycastAllAndSphereCastAll_ReportEveryColliderInOrder()
    {
        using var f = new PhysicsFixture();
        // Created out of order, so a sorted result must come from the distances and not from the
        // order of creation.
        var far = f.StaticBox("Far", new Vector3(0f, 0f, 9f), new Vector3(1f));
        var near = f.StaticBox("Near", new Vector3(0f, 0f, 3f), new Vector3(1f));
        // Spans 0.1 to 1.1 in X: the ray along X = 0 misses it, while a sphere of radius 0.3
        // touches it.
        var middle = f.StaticBox("Middle", new Vector3(0.6f, 0f, 6f), new Vector3(1f));
        var trigger = f.StaticBox("Trigger", new Vector3(0f, 0f, 4.5f), new Vector3(1f));
        trigger.IsTrigger = true;
        var hits = new List<RaycastHit>();

        Assert.Equal(3, f.World.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 20f));
        Assert.Equal(new Collider[] { near, middle, far }, hits.ConvertAll(h => h.Collider));
        // The near face is at 2.5 and the sphere stops one radius short, at 2.2.
        Assert.Equal(2.2f, hits[0].Distance, 2);
        Assert.Equal(-1f, hits[0].Normal.Z, 2);

        Assert.Equal(4, f.World.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 20f, triggers: QueryTriggers.Collide));
        Assert.Equal(2, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f));
        // The list held four hits before this call and now holds exactly two, so a query replaces
        // the old contents.
        Assert.Equal(new Collider[] { near, far }, hits.ConvertAll(h => h.Collider));
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var nearest, 20f));
        Assert.Same(near, nearest.Collider);
        // The first face is at 2.5, beyond the range of 2.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2f));
    }

    [Fact]
    public void RayFromInsideACollider_SeesWhatIsBeyondIt()
    {
        using var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", Vector3.Zero, new Vector3(2f, 1f, 4f));
        car.UseGravity = false;
        var wall = f.StaticBox("Wall", new Vector3(0f, 0f, 8f), new Vector3(4f, 4f, 0.5f));

        // The ray starts at the car's centre and must pass out of it unreported, so that an object
        // can cast from within its own collider.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    public void Overlaps_FindTouchingColliders()
    {
        using var f = new PhysicsFixture();
        var a = f.StaticBox("A", Vector3.Zero, new Vector3(1f));
        f.StaticBox("B", new Vector3(5f, 0f, 0f), new Vector3(1f));
        var found = new List<Collider>();

        // Box A ends at x = 0.5 and the sphere reaches back to 0.4, so they overlap by 0.1.
        Assert.Equal(1, f.World.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.5f, found));
        Assert.Same(a, found[0]);
        Assert.Equal(0, f.World.OverlapSphere(new Vector3(2.5f, 0f, 0f), 0.5f, found));
        // The second argument holds half extents: 2.5 ± 2.2 covers 0.3 to 4.7 and reaches A,
        // ending at 0.5, and B, starting at 4.5.
        Assert.Equal(2, f.World.OverlapBox(new Vector3(2.5f, 0f, 0f), new Vector3(2.2f, 0.5f, 0.5f), Quaternion.Identity, found));
        // A quarter turn about Y points the long side along Z. In X the box now covers 2 to 3, the
        // gap between A and B.
        Assert.Equal(0, f.World.OverlapBox(new Vector3(2.5f, 0f, 0f), new Vector3(2.2f, 0.5f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), found));
    }
}
