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
    private static readonly Vector3[] FaceNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _triangles = new();
    private readonly List<Mesh> _finished = new();
    private readonly string _name;

    public CityMeshBuilder(string name) => _name = name;

    /// <summary>Adds one box; starts a new mesh when this one is full.</summary>
    public void Add(in CityPiece piece)
    {
        if (_positions.Count + VerticesPerBox > Mesh.MaxVertices)
        {
            Flush();
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * MathF.PI / 180f);
        var half = piece.Size / 2f;
        foreach (var normal in FaceNormals)
        {
            // Two axes across the face, then its four corners.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var start = _positions.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var local = (normal + (u * su) + (v * sv)) * half;
                _positions.Add(piece.Centre + Vector3.Transform(local, turn));
                _normals.Add(Vector3.Transform(normal, turn));
                _uv.Add(new Vector2((su + 1f) / 2f, (sv + 1f) / 2f));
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
