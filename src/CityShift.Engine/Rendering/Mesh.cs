using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// Triangles to draw: positions, normals, texture coordinates and indices in the object's local space.
/// A front face winds counter-clockwise as seen from in front of it, so its outward normal is
/// <see cref="FaceNormal"/> (in this left-handed frame, the negated arithmetic cross product). A mesh can be
/// rebuilt every frame: its buffers are reused while they are big enough, and <see cref="Version"/>
/// tells the backend to upload it again. At most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh may have (16-bit indices on the device).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private int _vertexCount;
    private int _indexCount;

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Raised by every change; the backend re-uploads when it differs from what it drew last.</summary>
    public int Version { get; private set; }

    /// <summary>True for meshes expected to change often (the backend keeps their device buffers writable).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>
    /// A coarser version of the same shape and size, or null: drawn instead where the mesh covers only a
    /// few pixels (see <see cref="DrawList.LowDetailPixels"/>) and in shadow maps.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>The local bounds (recomputed when the vertices change).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => _indexCount;

    /// <summary>The positions.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The normals (one per vertex).</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _vertexCount);

    /// <summary>The texture coordinates (one per vertex).</summary>
    public ReadOnlySpan<Vector2> Uv => _uv.AsSpan(0, _vertexCount);

    /// <summary>The triangle indices.</summary>
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);

    /// <summary>Empties the mesh (keeping its buffers).</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// Sets the positions. Normals and texture coordinates keep their values where they exist and are
    /// zero for new vertices; set them afterwards or call <see cref="RecalculateNormals"/>.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, not {vertices.Length}.", nameof(vertices));
        }

        Grow(ref _vertices, vertices.Length);
        Grow(ref _normals, vertices.Length);
        Grow(ref _uv, vertices.Length);
        if (vertices.Length > _vertexCount)
        {
            _normals.AsSpan(_vertexCount, vertices.Length - _vertexCount).Clear();
            _uv.AsSpan(_vertexCount, vertices.Length - _vertexCount).Clear();
        }

        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        if (_indexCount > 0 && MaxIndex() >= _vertexCount)
        {
            _indexCount = 0;
        }

        RecalculateBounds();
        Version++;
    }

    /// <summary>Sets the normals; their count must equal the vertex count.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequireVertexCount(normals.Length, nameof(normals));
        normals.CopyTo(_normals);
        Version++;
    }

    /// <summary>Sets the texture coordinates; their count must equal the vertex count.</summary>
    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        RequireVertexCount(uv.Length, nameof(uv));
        uv.CopyTo(_uv);
        Version++;
    }

    /// <summary>Sets the triangles: three indices each, every index below the vertex count.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Triangle indices come in threes; {triangles.Length} were given.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertexCount)
            {
                throw new ArgumentException($"Triangle index {index} is outside the {_vertexCount} vertices.", nameof(triangles));
            }
        }

        Grow(ref _triangles, triangles.Length);
        triangles.CopyTo(_triangles);
        _indexCount = triangles.Length;
        Version++;
    }

    /// <summary>Sets smooth normals from the triangles (area-weighted, facing the front side).</summary>
    public void RecalculateNormals()
    {
        var normals = _normals.AsSpan(0, _vertexCount);
        normals.Clear();
        for (var i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        Version++;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// The outward normal (times twice the area) of a front-facing triangle a, b, c: in the engine's
    /// left-handed frame that is the negated arithmetic cross product (b − a) × (c − a).
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => -Vector3.Cross(b - a, c - a);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({_vertexCount} vertices, {_indexCount / 3} triangles)";

    private static void Grow<T>(ref T[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }

    private int MaxIndex()
    {
        var max = -1;
        for (var i = 0; i < _indexCount; i++)
        {
            max = Math.Max(max, _triangles[i]);
        }

        return max;
    }

    private void RequireVertexCount(int count, string name)
    {
        if (count != _vertexCount)
        {
            throw new ArgumentException($"Expected {_vertexCount} values (one per vertex), not {count}.", name);
        }
    }
}
