using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Cameras;

/// <summary>Fits a camera's field of view to one object over a short transition.</summary>
public sealed class CameraFOVController : Component
{
    /// <summary>The camera to adjust; the scene's main camera when not set.</summary>
    public Camera? cameraToAdjust;

    /// <summary>The object to frame.</summary>
    public SceneObject? targetObject;

    /// <summary>Added to the object's size on every axis.</summary>
    public float padding = 1f;

    /// <summary>The narrowest field of view, degrees.</summary>
    public float minFOV = 30f;

    /// <summary>Seconds of the transition.</summary>
    public float transitionDuration = 1f;

    /// <summary>The camera's field of view at start.</summary>
    public float initialFOV;

    private float _targetFOV;
    private float _elapsed;
    private bool _fitting;

    /// <inheritdoc />
    protected override void Start()
    {
        cameraToAdjust ??= RenderWorld.Of(Runtime).MainCamera;
        if (cameraToAdjust is null || targetObject is null)
        {
            return;
        }

        initialFOV = cameraToAdjust.FieldOfView;
        var renderer = targetObject.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }

        var size = (renderer.Bounds.Extents * 2f) + new System.Numerics.Vector3(padding);
        var halfAngle = initialFOV * System.MathF.PI / 360f;
        var fit = size.Y / (2f * System.MathF.Tan(halfAngle));
        var distance = System.MathF.Max(fit, size.Length());
        _targetFOV = System.MathF.Max(minFOV, 2f * System.MathF.Atan(size.Y / (2f * distance)) * 180f / System.MathF.PI);
        _elapsed = 0f;
        _fitting = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_fitting || cameraToAdjust is null)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        var t = transitionDuration > 0f ? System.Math.Clamp(_elapsed / transitionDuration, 0f, 1f) : 1f;
        cameraToAdjust.FieldOfView = initialFOV + ((_targetFOV - initialFOV) * t);
        if (t >= 1f)
        {
            cameraToAdjust.FieldOfView = _targetFOV;
            _fitting = false;
        }
    }
}
