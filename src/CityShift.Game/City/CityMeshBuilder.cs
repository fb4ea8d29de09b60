using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Game.City;

/// <summary>
/// Merges many city boxes into few meshes (one per look, split where a mesh would pass its vertex
/// limit), so the static city draws in a handful of calls.
/// </summary>
internal sealed class CityMeshBuilder
{
    private const int VerticesPerBox = 24;
    private static readonly Vector2[] Corner = { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _triangles = new();
    private readonly List<Mesh> _finished = new();
    private readonly string _name;

    public CityMeshBuilder(string name) => _name = name;

    /// <summary>
    /// Adds the faces of one box named by <paramref name="faces"/> (bits as in <see cref="CityFaces.Normals"/>);
    /// starts a new mesh when this one is full. With <paramref name="top"/> the top face is laid as
    /// those rectangles (world x and z) instead of whole.
    /// </summary>
    public void Add(in CityPiece piece, int faces = CityFaces.All, List<(Vector2 Min, Vector2 Max)>? top = null)
    {
        if (_positions.Count + VerticesPerBox + (4 * (top?.Count ?? 0)) > Mesh.MaxVertices)
        {
            Flush();
        }

        if (top is not null)
        {
            faces &= ~CityFaces.Top;
            AddTop(piece, top);
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * MathF.PI / 180f);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var face = 0; face < CityFaces.Normals.Length; face++)
        {
            if ((faces & (1 << face)) == 0)
            {
                continue;
            }

            CityFaces.Corners(piece, face, corners);
            var normal = Vector3.Transform(CityFaces.Normals[face], turn);
            var start = _positions.Count;
            for (var k = 0; k < 4; k++)
            {
                _positions.Add(corners[k]);
                _normals.Add(normal);
                _uv.Add(Corner[k]);
            }

            Triangle(start, start + 1, start + 2);
            Triangle(start, start + 2, start + 3);
        }
    }

    // The parts of a quarter-turned box's top that are seen, each a quad with the whole face's texture coordinates.
    private void AddTop(in CityPiece piece, List<(Vector2 Min, Vector2 Max)> rectangles)
    {
        var y = piece.Top;
        foreach (var (min, max) in rectangles)
        {
            var start = _positions.Count;
            _positions.Add(new Vector3(min.X, y, min.Y));
            _positions.Add(new Vector3(max.X, y, min.Y));
            _positions.Add(new Vector3(max.X, y, max.Y));
            _positions.Add(new Vector3(min.X, y, max.Y));
            for (var k = 0; k < 4; k++)
            {
                _normals.Add(Vector3.UnitY);
                _uv.Add(Corner[k]);
            }

            Triangle(start, start + 1, start + 2);
            Triangle(start, start + 2, start + 3);
        }
    }

    /// <summary>The meshes built so far (finishing the current one).</summary>
    public List<Mesh> Build()
    {
        Flush();
        return _finished;
    }

    private void Triangle(int a, int b, int c)
    {
        // Keep the winding that faces the way the normal points.
        var face = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c]);
        if (Vector3.Dot(face, _normals[a]) < 0f)
        {
            (b, c) = (c, b);
        }

        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    private void Flush()
    {
        if (_positions.Count == 0)
        {
            return;
        }

        var mesh = new Mesh(_name + (_finished.Count == 0 ? string.Empty : "_" + _finished.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        mesh.SetVertices(_positions.ToArray());
        mesh.SetNormals(_normals.ToArray());
        mesh.SetUv(_uv.ToArray());
        mesh.SetTriangles(_triangles.ToArray());
        _finished.Add(mesh);
        _positions.Clear();
        _normals.Clear();
        _uv.Clear();
        _triangles.Clear();
    }
}
