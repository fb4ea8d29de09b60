/*
 * Tests mesh data from three sides: the built-in primitives, the rules that Mesh enforces on its
 * vertex, normal and index lists, and the Bounds derived from them. Vertices have to be set before
 * triangles and normals, because both are checked against the current vertex count. Facing is
 * tested through the winding order, by comparing Mesh.FaceNormal with the stored normals.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Expected bounding sizes at scale 1. The cylinder and capsule are 2 high, while the plane and
    /// quad have no thickness along one axis.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> PrimitiveSizes => new()
    {
        { PrimitiveType.Box, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.RoundedBox, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Cylinder, new Vector3(1f, 2f, 1f) },
        { PrimitiveType.Sphere, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Capsule, new Vector3(1f, 2f, 1f) },
        { PrimitiveType.Cone, new Vector3(1f, 1f, 1f) },
        { PrimitiveType.Plane, new Vector3(10f, 0f, 10f) },
        { PrimitiveType.Quad, new Vector3(1f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_AreCentredWithTheDocumentedSizeAndFaceOutwards(PrimitiveType type, Vector3 size)
    {
        var mesh = Primitives.Create(type);

        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-4f, $"{type} centre {mesh.Bounds.Center}");
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{type} size {mesh.Bounds.Size}");
        Assert.True(mesh.IndexCount > 0 && mesh.IndexCount % 3 == 0);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        foreach (var n in normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }

        for (var i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Mesh.FaceNormal(vertices[a], vertices[b], vertices[c]);
            // A positive dot product means the winding and the vertex normals point to the same
            // side. Summing the three normals allows for smooth shading, where no single one has
            // to match the face.
            Assert.True(Vector3.Dot(face, normals[a] + normals[b] + normals[c]) > 0f, $"{type} triangle {i / 3} faces inwards");
            // Plane and Quad lie flat through the origin, so their centroids are in the face
            // itself and the dot product below would be 0. The other shapes surround the origin,
            // so an outward face has to point away from it.
            if (type is not (PrimitiveType.Plane or PrimitiveType.Quad))
            {
                var centroid = (vertices[a] + vertices[b] + vertices[c]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type} triangle {i / 3} points towards the centre");
            }
        }
    }

    [Fact]
    public void Quad_FacesMinusZ_AndAnUprightQuadBuiltLikeTheDirectionLineIsSeenFromBehind()
    {
        Assert.All(Primitives.Get(PrimitiveType.Quad).Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));

        // Vertices c - w, c + w, c + w + h, c - w + h with triangles (0, 1, 2) and (0, 2, 3).
        var mesh = new Mesh();
        // Here c is the origin, w is (1, 0, 0) and h is (0, 1, 0). For the first triangle the
        // cross product (b - a) x (c - a) is (0, 0, 2), yet the expected normal is -Z, so the mesh
        // convention has the opposite sign.
        mesh.SetVertices(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals.ToArray(), n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-5f));
    }

    [Fact]
    public void SetTriangles_RejectsBrokenIndexLists()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[3]);

        // With three vertices the valid indices are 0 to 2. The cases are an incomplete triangle,
        // an index equal to the vertex count, a negative index, a normal list of the wrong length
        // and one vertex too many.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, -1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vector3[2]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertices + 1]));
    }

    [Fact]
    public void RebuildingEveryFrame_ReusesBuffers_RaisesTheVersion_AndDropsTrianglesThatNoLongerFit()
    {
        var mesh = new Mesh();
        var vertices = new Vector3[40];
        var triangles = new int[60];
        for (var i = 0; i < triangles.Length; i++)
        {
            // Wrapping at 40 keeps all 60 indices within the 40 vertices.
            triangles[i] = i % 40;
        }

        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals(); // the first rebuild sizes the buffers (and loads what it calls); the frames after it are measured
        var version = mesh.Version;
        // The counter covers this thread only, and the loop reuses both arrays, so any bytes
        // counted come from the mesh calls.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            vertices[0] = new Vector3(frame, 0f, 0f);
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.SetTriangles(triangles);
            mesh.RecalculateNormals();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(mesh.Version > version);
        // The last pass put vertex 0 at x = 99 and the others are at 0, so the bounds must come
        // from the newest vertices.
        Assert.Equal(99f, mesh.Bounds.Max.X);

        // The indices reach 39, which ten vertices can't satisfy, so the whole list is dropped.
        mesh.SetVertices(new Vector3[10]);
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void Bounds_TransformFollowsRotationAndScale()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 4f, 6f));
        // System.Numerics applies the left matrix first. Half extents (1, 2, 3) turn into (3, 2,
        // 1), double to (6, 4, 2), and only then does the centre move to x = 5.
        var turned = box.Transform(Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5f, 0f, 0f));

        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), turned.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(6f, 4f, 2f), turned.Extents) < 1e-4f);
    }
}
