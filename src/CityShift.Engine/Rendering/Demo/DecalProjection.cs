using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>
/// Projects a "Decal" material onto one target mesh every frame, along the negative forward axis of
/// its object, through a square box from <see cref="NearClip"/> to <see cref="FarClip"/> (shows the
/// decal shader and one-frame draws in the showcase).
/// </summary>
public sealed class DecalProjection : Component
{
    /// <summary>The decal material (shader "Decal").</summary>
    public Material? Material { get; set; }

    /// <summary>The object whose mesh receives the decal.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Side of the projection box.</summary>
    public float Size { get; set; } = 2f;

    /// <summary>Near end of the box behind the projector.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far end of the box behind the projector.</summary>
    public float FarClip { get; set; } = 5f;

    /// <summary>
    /// World point to box coordinates (x and y in [-1, 1] across the box, z in [0, 1] from near to far),
    /// the box lying along the object's negative forward axis.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            Matrix4x4.Invert(SceneObject.LocalToWorldMatrix, out var worldToLocal);
            var half = Size * 0.5f;
            return worldToLocal * Matrix4x4.CreateOrthographicOffCenter(-half, half, -half, half, NearClip, FarClip);
        }
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (Material is null || Target?.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
        {
            return;
        }

        Material.SetMatrix("_ProjectionMatrix", ProjectionMatrix);
        Material.SetVector("_ProjectionDirection", new Vector4(SceneObject.Forward, 0f));
        Graphics.DrawMesh(mesh, Target.LocalToWorldMatrix, Material, 6);
    }
}
