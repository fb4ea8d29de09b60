using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// A view of the scene from its object's pose, looking along +Z. Cameras draw in order of
/// <see cref="Depth"/> into their <see cref="Viewport"/> (fractions of the window), each showing the
/// layers in its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the player's camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near plane.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far plane.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the render layers shown (bit n for layer n).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>What is painted first.</summary>
    public ClearMode Clear { get; set; } = ClearMode.Sky;

    /// <summary>The background colour of <see cref="ClearMode.Color"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether this camera shows sun shadows (each camera that does renders its own shadow map; small insets can do without).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The part of the window drawn into: (x, y, width, height) as fractions, y from the top.</summary>
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The main camera of the current scene, or null.</summary>
    public static Camera? Main => Hosting.Runtime.Current is { } runtime ? RenderWorld.Of(runtime).MainCamera : null;

    /// <summary>The viewport in window pixels (x, y from the top-left, width, height).</summary>
    public Vector4 PixelRect
    {
        get
        {
            var screen = RenderWorld.Of(Runtime).ScreenSize;
            return new Vector4(Viewport.X * screen.X, Viewport.Y * screen.Y, Math.Max(1f, Viewport.Z * screen.X), Math.Max(1f, Viewport.W * screen.Y));
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Z / rect.W;
        }
    }

    /// <summary>World to view space (engine convention: left-handed, looking along +Z, row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = SceneObject.Position;
            var rotation = SceneObject.Rotation;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        }
    }

    /// <summary>View to clip space for <see cref="Aspect"/>, depth 0 at the near plane and 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => new(ViewMatrix * ProjectionMatrix);

    /// <summary>View to clip space for a given aspect ratio.</summary>
    public Matrix4x4 ProjectionFor(float aspect)
    {
        var near = Math.Max(1e-3f, NearClipPlane);
        var far = Math.Max(near * 1.001f, FarClipPlane);
        var fov = Math.Clamp(FieldOfView, 1f, 179f) * (MathF.PI / 180f);
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>Whether the camera shows <paramref name="layer"/>.</summary>
    public bool Shows(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// The window pixel of <paramref name="world"/>: x from the left, y from the top, and z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        var rect = PixelRect;
        var x = rect.X + ((clip.X / w * 0.5f) + 0.5f) * rect.Z;
        var y = rect.Y + ((0.5f - (clip.Y / w * 0.5f)) * rect.W);
        return new Vector3(x, y, view.Z);
    }

    /// <summary>The ray from the camera through window pixel <paramref name="screen"/> (y from the top): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var rect = PixelRect;
        var ndcX = (((screen.X - rect.X) / rect.Z) * 2f) - 1f;
        var ndcY = 1f - (((screen.Y - rect.Y) / rect.W) * 2f);
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * (MathF.PI / 360f));
        var local = Vector3.Normalize(new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f));
        return (SceneObject.Position, Vector3.Transform(local, SceneObject.Rotation));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Cameras, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Cameras.RemoveReference(this);
}
