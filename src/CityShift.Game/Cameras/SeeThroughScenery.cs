using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.City;

namespace CityShift.Game.Cameras;

/// <summary>
/// On the gameplay camera: every frame, tests the lines from the camera to the watched vehicle's
/// centre and its top corners against the city's buildings, trees and lamps. While they hide the
/// vehicle (the centre line, or two corner lines, blocked) the scenery in a cone from the camera to
/// the vehicle fades to see-through (the render world's <see cref="SeeThrough"/> region); when the
/// view is clear again it comes back. The fade eases in and out over <see cref="FadeSeconds"/>.
/// </summary>
public sealed class SeeThroughScenery : Component
{
    private readonly Vector3[] _corners = new Vector3[4];
    private CameraSystem? _camera;
    private CityBuilder? _city;
    private SceneObject? _bodyOf;
    private BoxCollider? _body;
    private float _progress;

    /// <summary>Setting. Radius of the see-through cone at the vehicle, at least; a long vehicle widens it.</summary>
    public float Radius = 3f;

    /// <summary>Setting. Seconds the fade takes to go in or out.</summary>
    public float FadeSeconds = 0.3f;

    /// <summary>Whether the scenery hides the vehicle this frame.</summary>
    public bool Hidden { get; private set; }

    /// <summary>How far the fade has gone, 0 (scenery as drawn) to 1 (see-through), eased.</summary>
    public float Amount { get; private set; }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Hidden = false;
        _progress = 0f;
        Amount = 0f;
        RenderWorld.Of(Runtime).SeeThrough.Clear();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        _camera ??= GetComponent<CameraSystem>();
        if (_city is null || _city.Occluders is null)
        {
            _city = Runtime.FindFirst<CityBuilder>();
        }

        var target = _camera?.target;
        var occluders = _city?.Occluders;
        var region = RenderWorld.Of(Runtime).SeeThrough;
        if (target is null || !target.ActiveInHierarchy || occluders is null)
        {
            Hidden = false;
            _progress = 0f;
            Amount = 0f;
            region.Clear();
            return;
        }

        var eye = SceneObject.Position;
        var centre = BodyPoints(target, out var halfDiagonal);
        var blockedCorners = 0;
        foreach (var corner in _corners)
        {
            if (occluders.Blocks(eye, corner))
            {
                blockedCorners++;
            }
        }

        Hidden = blockedCorners >= 2 || occluders.Blocks(eye, centre);
        var step = FadeSeconds > 0f ? Time.DeltaTime / FadeSeconds : 1f;
        _progress = System.Math.Clamp(_progress + (Hidden ? step : -step), 0f, 1f);
        Amount = _progress * _progress * (3f - (2f * _progress));
        region.Set(eye, centre, System.MathF.Max(Radius, halfDiagonal + 0.5f), Amount);
    }

    /// <summary>The body's centre in the world, its four top corners (a little inside) in <see cref="_corners"/>.</summary>
    private Vector3 BodyPoints(SceneObject target, out float halfDiagonal)
    {
        if (!ReferenceEquals(_bodyOf, target))
        {
            _bodyOf = target;
            _body = target.GetComponent<BoxCollider>();
        }

        var centre = _body?.Center ?? new Vector3(0f, 0.8f, 0f);
        var half = (_body?.Size ?? new Vector3(1.8f, 1.6f, 4.2f)) * 0.5f;
        halfDiagonal = System.MathF.Sqrt((half.X * half.X) + (half.Z * half.Z));
        half *= 0.9f;
        var pose = target.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, half.Y, (i & 2) == 0 ? -half.Z : half.Z);
            _corners[i] = Vector3.Transform(corner, pose);
        }

        return Vector3.Transform(centre, pose);
    }
}
