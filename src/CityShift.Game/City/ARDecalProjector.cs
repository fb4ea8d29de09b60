using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Projects <see cref="ProjectionMaterial"/> (a "Decal" material) onto whatever lies in a square box
/// behind its forward axis. Every frame it sweeps a sphere along the backward axis, keeps the hit
/// objects that carry a mesh of their own, hands the projection to the material and draws those
/// meshes once more with it. It also answers what lies under it (<see cref="GetProjectedItemByComponent{T}"/>)
/// and where the last mesh was hit (<see cref="hitPoint"/>).
/// </summary>
public sealed class ARDecalProjector : Component
{
    /// <summary>Render layer of the decal draws.</summary>
    public const int DecalLayer = 6;

    /// <summary>Side of the square projection box, and radius of the sweep.</summary>
    public float size = 1f;

    /// <summary>Near end of the box along the projection axis.</summary>
    public float nearClip = 0.1f;

    /// <summary>Far end of the box, and length of the sweep.</summary>
    public float farClip = 5f;

    /// <summary>The decal material; without it the projector does nothing.</summary>
    public Material? ProjectionMaterial;

    /// <summary>Layers the sweep ignores (a mask).</summary>
    public int LayersToIngore;

    /// <summary>The contact point of the last mesh found.</summary>
    public Vector3 hitPoint;

    private readonly List<MeshFilter> _meshes = new();
    private readonly List<RaycastHit> _hits = new();

    /// <summary>The mesh holders found by the last sweep, in hit order.</summary>
    public IReadOnlyList<MeshFilter> meshes => _meshes;

    /// <summary>The projector's forward axis (the box and the sweep lie behind it).</summary>
    public Vector3 GetProjectionDirection => SceneObject.Forward;

    /// <summary>
    /// World point to projection box (x and y in -1..1 across the box, z in 0..1 from the near to the
    /// far end, the box lying along the projector's negative forward axis), in the row-vector form the
    /// "Decal" shader reads. The projector's scale does not size the box.
    /// </summary>
    public Matrix4x4 GetProjectionMatrixToLocal
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(SceneObject.Rotation) * Matrix4x4.CreateTranslation(SceneObject.Position);
            Matrix4x4.Invert(pose, out var worldToLocal);
            var half = size * 0.5f;
            return worldToLocal * Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, nearClip, farClip);
        }
    }

    /// <summary>The object of the first mesh found whose object has <paramref name="tag"/>, else null.</summary>
    public SceneObject? GetProjectedItemByTag(string tag)
    {
        foreach (var mesh in _meshes)
        {
            if (mesh.SceneObject.CompareTag(tag))
            {
                return mesh.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// For each mesh found, in order, a <typeparamref name="T"/> on its object or a parent; the object
    /// of the first one found, else null.
    /// </summary>
    public SceneObject? GetProjectedItemByComponent<T>() where T : Component
    {
        foreach (var mesh in _meshes)
        {
            if (mesh.SceneObject.GetComponentInParent<T>() is { } found)
            {
                return found.SceneObject;
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (ProjectionMaterial is null)
        {
            return;
        }

        Sweep();
        if (_meshes.Count == 0)
        {
            return;
        }

        ProjectionMaterial.SetMatrix("_ProjectionMatrix", GetProjectionMatrixToLocal);
        ProjectionMaterial.SetVector("_ProjectionDirection", new Vector4(GetProjectionDirection, 0f));
        foreach (var mesh in _meshes)
        {
            if (mesh.Mesh is { } shared)
            {
                Graphics.DrawMesh(shared, mesh.SceneObject.LocalToWorldMatrix, ProjectionMaterial, DecalLayer);
            }
        }
    }

    /// <summary>Sweeps for the meshes below the projector now (done every frame while there is a material).</summary>
    public void Sweep()
    {
        _meshes.Clear();
        if (PhysicsWorld.Of(Runtime) is not { } physics)
        {
            return;
        }

        var forward = SceneObject.Forward;
        var back = forward.Length() < 1e-5f ? Vector3.Zero : -Vector3.Normalize(forward);
        if (back == Vector3.Zero)
        {
            return;
        }

        physics.SphereCastAll(SceneObject.Position, size, back, _hits, farClip, ~LayersToIngore);
        foreach (var hit in _hits)
        {
            if (hit.SceneObject.GetComponent<MeshFilter>() is { } holder)
            {
                _meshes.Add(holder);
                hitPoint = hit.Point;
            }
        }
    }
}
