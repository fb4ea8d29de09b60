using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>A steering preview drawn as a row of small upright quads in a mesh rebuilt every frame.</summary>
public sealed class DirectionSystemMesh : Component
{
    /// <summary>Length of the line.</summary>
    public float lineLength = 10f;

    /// <summary>Width (and height) of each quad.</summary>
    public float lineWidth = 0.1f;

    /// <summary>Stations along the line (at least 2).</summary>
    public int numberOfPoints = 4;

    /// <summary>Clamp of the input; replaced at start by the vehicle's steer angle.</summary>
    public float maxRotationAngle = 45f;

    private DirectionLineInput _line;
    private Mesh? mesh;
    private Vector3[] vertices = System.Array.Empty<Vector3>();
    private int[] triangles = System.Array.Empty<int>();

    /// <summary>The vehicle's maximum steer angle.</summary>
    public float MaxAngle => _line.MaxAngle;

    /// <summary>The steering input, -1..1.</summary>
    public float CurrentInput => _line.CurrentInput;

    /// <summary>The mesh drawn.</summary>
    public Mesh? BuiltMesh => mesh;

    /// <inheritdoc />
    protected override void Start()
    {
        _line.Find(SceneObject);
        maxRotationAngle = _line.MaxAngle > 0f ? _line.MaxAngle : maxRotationAngle;
        numberOfPoints = System.Math.Max(2, numberOfPoints);
        vertices = new Vector3[4 * numberOfPoints];
        triangles = new int[(6 * numberOfPoints) - 6];
        mesh = new Mesh("DirectionLine") { IsDynamic = true };
        var holder = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        holder.Mesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.StandardName);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (mesh is null)
        {
            return;
        }

        var r = System.Math.Clamp(CurrentInput, -maxRotationAngle, maxRotationAngle);
        var origin = SceneObject.Position;
        var forward = SceneObject.Forward;
        var right = SceneObject.Right;
        var up = SceneObject.Up;
        var n = numberOfPoints;
        for (var j = 0; j < n; j++)
        {
            var c = origin + (forward * (lineLength / (n - 1)) * j);
            var yaw = (float)j / (n - 1) * r * maxRotationAngle;
            var w = Vector3.Transform(right * lineWidth, Euler.ToQuaternion(0f, yaw, 0f));
            var h = up * lineWidth;
            // Worked out in world space, stored in the object's own space: the renderer places the
            // mesh with the object's pose, so world points would otherwise be moved twice.
            vertices[(4 * j) + 0] = SceneObject.InverseTransformPoint(c - w);
            vertices[(4 * j) + 1] = SceneObject.InverseTransformPoint(c + w);
            vertices[(4 * j) + 2] = SceneObject.InverseTransformPoint(c + w + h);
            vertices[(4 * j) + 3] = SceneObject.InverseTransformPoint(c - w + h);
            if (j < n - 1)
            {
                var t = 6 * j;
                triangles[t + 0] = 4 * j;
                triangles[t + 1] = (4 * j) + 1;
                triangles[t + 2] = (4 * j) + 2;
                triangles[t + 3] = 4 * j;
                triangles[t + 4] = (4 * j) + 2;
                triangles[t + 5] = (4 * j) + 3;
            }
        }

        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
    }
}
