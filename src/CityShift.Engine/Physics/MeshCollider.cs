using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// A triangle mesh for static level geometry (roads, kerbs, terrain): one shape per triangle, in the
/// object's local coordinates. It is meant for objects without a <see cref="Rigidbody"/>; on a moving
/// body it still works but costs one shape per triangle. Queries never miss it at triangle edges.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>Vertex positions in local units.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            MarkShapeDirty();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? Array.Empty<int>();
            MarkShapeDirty();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (_vertices.Length == 0)
            {
                return new Bounds(SceneObject.Position, Vector3.Zero);
            }

            var m = SceneObject.LocalToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in _vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    internal override float Volume => 0f;

    /// <summary>Sets vertices and indices together (one rebuild).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        _vertices = vertices;
        _indices = indices;
        MarkShapeDirty();
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        if (_indices.Length < 3 || _vertices.Length < 3)
        {
            return;
        }

        var m = SceneObject.LocalToWorldMatrix;
        var triangles = new List<JTriangle>(_indices.Length / 3);
        for (var i = 0; i + 2 < _indices.Length; i += 3)
        {
            if ((uint)_indices[i] >= (uint)_vertices.Length || (uint)_indices[i + 1] >= (uint)_vertices.Length || (uint)_indices[i + 2] >= (uint)_vertices.Length)
            {
                Log.Error($"{this}: triangle {i / 3} names a vertex beyond the {_vertices.Length} given; the triangle is skipped.");
                continue;
            }

            var a = builder.ToFrame(Vector3.Transform(_vertices[_indices[i]], m));
            var b = builder.ToFrame(Vector3.Transform(_vertices[_indices[i + 1]], m));
            var c = builder.ToFrame(Vector3.Transform(_vertices[_indices[i + 2]], m));
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f)
            {
                continue;
            }

            triangles.Add(new JTriangle(a, b, c));
        }

        if (triangles.Count == 0)
        {
            return;
        }

        var mesh = new TriangleMesh(triangles.ToArray(), false);
        foreach (var shape in TriangleShape.CreateAllShapes(mesh))
        {
            builder.AddInFrame(this, shape);
        }
    }
}
