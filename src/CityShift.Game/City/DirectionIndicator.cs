using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// The steering preview on the ground in front of (or behind) the player's vehicle: a chain of
/// segments that turn and shift with the steering, fading in and out. The vehicle creates it and
/// aims it at its front or rear wheels with the gear.
/// </summary>
public sealed class DirectionIndicator : Component
{
    private const float ForwardTolerance = 9.99999944e-11f;

    /// <summary>The renderer whose material colour fades.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>The line's segments, nearest first.</summary>
    public SceneObject[] objectsToRotate = System.Array.Empty<SceneObject>();

    /// <summary>Factor on the segments' turn.</summary>
    public float rotationSpeed = 100f;

    /// <summary>Clamp of the input; replaced at start by the vehicle's steer angle.</summary>
    public float maxRotationAngle = 30f;

    /// <summary>Seconds of a colour fade.</summary>
    public float TransitionTime = 0.7f;

    /// <summary>The faded-out colour: transparent white.</summary>
    public Color fadeOutColor = new(1f, 1f, 1f, 0f);

    /// <summary>The line points backwards (reverse gear).</summary>
    public bool IsReverse;

    private DirectionLineInput _line;
    private Color targetColor = Color.White;
    private float timer;
    private bool isFading;
    private Material? material;
    private Color originalColor = Color.White;

    /// <summary>The vehicle's maximum steer angle.</summary>
    public float MaxAngle => _line.MaxAngle;

    /// <summary>The steering input, -1..1.</summary>
    public float CurrentInput => _line.CurrentInput;

    /// <summary>The colour the fade is heading for.</summary>
    public Color TargetColor => targetColor;

    /// <summary>
    /// Places the line on the vehicle's centre line, level with <paramref name="origin"/> (a wheel's local
    /// position) along the vehicle and on the ground under that wheel, pointing along
    /// <paramref name="direction"/> (local forward or backward), then flashes it out and fades it back in.
    /// </summary>
    public void SetDirection(Vector3 origin, Vector3 direction)
    {
        TakeMaterial();
        SceneObject.LocalPosition = new Vector3(0f, GroundUnder(origin), origin.Z);
        if (Vector3.DistanceSquared(direction, Vector3.UnitZ) < ForwardTolerance)
        {
            SceneObject.LocalEulerAngles = new Vector3(-90f, 180f, 0f);
            IsReverse = false;
        }
        else
        {
            SceneObject.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            IsReverse = true;
        }

        StartFade();
    }

    /// <summary>Pops the line out and fades it back in.</summary>
    public void StartFade()
    {
        if (material is null)
        {
            return;
        }

        material.Color = fadeOutColor;
        targetColor = originalColor;
        timer = 0f;
        isFading = true;
    }

    /// <summary>Fades the line out.</summary>
    public void FadeOut() => FadeTo(fadeOutColor);

    /// <summary>Fades the line in.</summary>
    public void FadeIn() => FadeTo(originalColor);

    /// <inheritdoc />
    protected override void OnEnable() => TakeMaterial();

    /// <inheritdoc />
    protected override void Start()
    {
        _line.Find(SceneObject);
        if (_line.MaxAngle > 0f)
        {
            maxRotationAngle = _line.MaxAngle;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var s = System.Math.Clamp(CurrentInput, -maxRotationAngle, maxRotationAngle);
        if (IsReverse)
        {
            s = -s;
        }

        for (var k = 0; k < objectsToRotate.Length; k++)
        {
            var segment = objectsToRotate[k];
            if (segment is null)
            {
                continue;
            }

            segment.LocalEulerAngles = new Vector3(0f, 0f, (k + 1) * 2.5f * s * rotationSpeed);
            var local = segment.LocalPosition;
            segment.LocalPosition = new Vector3(-(k + 1) * s * 0.003f, local.Y, local.Z);
        }

        if (isFading && material is not null)
        {
            timer += Time.DeltaTime;
            var t = TransitionTime > 0f ? System.Math.Clamp(timer / TransitionTime, 0f, 1f) : 1f;
            material.Color = Color.Lerp(material.Color, targetColor, t);
            if (t >= 1f)
            {
                isFading = false;
            }
        }
    }

    /// <summary>
    /// The height, in the vehicle's space, of the ground under the wheel at <paramref name="origin"/>: the
    /// bottom of that wheel with its suspension at rest. A wheel model's own height will not do, as it
    /// rides up and down while the vehicle settles or bounces. Without wheels the given height counts as the ground.
    /// </summary>
    private float GroundUnder(Vector3 origin)
    {
        var vehicle = SceneObject.Parent;
        if (vehicle is null)
        {
            return origin.Y;
        }

        WheelCollider? nearest = null;
        var nearestDistance = float.MaxValue;
        Vector3 mount = default;
        foreach (var wheel in vehicle.GetComponentsInChildren<WheelCollider>(includeInactive: true))
        {
            var local = vehicle.InverseTransformPoint(wheel.SceneObject.TransformPoint(wheel.Center));
            var distance = ((local.X - origin.X) * (local.X - origin.X)) + ((local.Z - origin.Z) * (local.Z - origin.Z));
            if (distance < nearestDistance)
            {
                nearest = wheel;
                nearestDistance = distance;
                mount = local;
            }
        }

        if (nearest is null)
        {
            return origin.Y;
        }

        var rest = nearest.SuspensionDistance * (1f - System.Math.Clamp(nearest.SuspensionSpring.TargetPosition, 0f, 1f));
        return mount.Y - rest - nearest.Radius;
    }

    private void FadeTo(Color colour)
    {
        if (material is null)
        {
            return;
        }

        targetColor = colour;
        timer = 0f;
        isFading = true;
    }

    private void TakeMaterial()
    {
        if (material is not null || meshRenderer is null)
        {
            return;
        }

        material = meshRenderer.Material;
        originalColor = material.Color;
        targetColor = originalColor;

        // Every segment draws with the one faded material, so the whole line fades together.
        foreach (var segment in objectsToRotate)
        {
            if (segment is null)
            {
                continue;
            }

            foreach (var renderer in segment.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                renderer.SharedMaterial = material;
            }
        }
    }
}
