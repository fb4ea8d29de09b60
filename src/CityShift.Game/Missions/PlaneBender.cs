using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;

namespace CityShift.Game.Missions;

/// <summary>
/// Bends its object's mesh sideways every frame: each vertex (x, y, z) of the source mesh is drawn at
/// x + <see cref="curve"/>(h × <see cref="maxCurveAngle"/> + z × <see cref="curveScale"/>), where h is
/// the keyboard's horizontal axis, so a flag or banner sways as the player steers. The object gets a
/// mesh of its own to draw; the source mesh is left as it is.
/// </summary>
public sealed class PlaneBender : Component
{
    /// <summary>Sideways offset as a function of its input.</summary>
    public AnimationCurve curve = new();

    /// <summary>Weight of a vertex's forward coordinate in the curve's input.</summary>
    public float curveScale = 1f;

    /// <summary>A speed setting; the bend follows the axis at once, so nothing reads it.</summary>
    public float curveSpeed = 1f;

    /// <summary>Weight of the horizontal axis in the curve's input.</summary>
    public float maxCurveAngle = 30f;

    private MeshFilter? _filter;
    private Mesh? _sourceMesh;
    private Mesh? _bentMesh;
    private Vector3[] _sourceVertices = System.Array.Empty<Vector3>();
    private Vector3[] _bentVertices = System.Array.Empty<Vector3>();

    /// <summary>The mesh drawn (bent every frame), or null before start or without a mesh.</summary>
    public Mesh? BentMesh => _bentMesh;

    /// <inheritdoc />
    protected override void Start()
    {
        _filter = GetComponent<MeshFilter>();
        _sourceMesh = _filter?.Mesh;
        if (_filter is null || _sourceMesh is null)
        {
            return;
        }

        _bentMesh = new Mesh(_sourceMesh.Name + " (bent)") { IsDynamic = true };
        _filter.Mesh = _bentMesh;
        _sourceVertices = _sourceMesh.Vertices.ToArray();
        _bentVertices = new Vector3[_sourceVertices.Length];
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_sourceMesh is null || _bentMesh is null)
        {
            return;
        }

        var h = Input.GetAxis("Horizontal");
        for (var i = 0; i < _sourceVertices.Length; i++)
        {
            var v = _sourceVertices[i];
            _bentVertices[i] = new Vector3(v.X + curve.Evaluate((h * maxCurveAngle) + (v.Z * curveScale)), v.Y, v.Z);
        }

        _bentMesh.SetVertices(_bentVertices);
        _bentMesh.SetUv(_sourceMesh.Uv);
        _bentMesh.SetNormals(_sourceMesh.Normals);
        _bentMesh.SetTriangles(_sourceMesh.Triangles);
    }
}
