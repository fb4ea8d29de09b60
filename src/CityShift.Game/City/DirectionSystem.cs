using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>A steering preview drawn as a polyline that sweeps up to the vehicle's steer angle at its tip.</summary>
public sealed class DirectionSystem : Component
{
    /// <summary>Length of the line.</summary>
    public float lineLength = 10f;

    /// <summary>Width of the line.</summary>
    public float lineWidth = 0.1f;

    /// <summary>Points along the line (at least 2).</summary>
    public int numberOfPoints = 4;

    /// <summary>Clamp of the input; replaced at start by the vehicle's steer angle.</summary>
    public float maxRotationAngle = 45f;

    private DirectionLineInput _line;
    private LineRenderer? _renderer;
    private Vector3[] linePositions = System.Array.Empty<Vector3>();

    /// <summary>The vehicle's maximum steer angle.</summary>
    public float MaxAnlge => _line.MaxAngle;

    /// <summary>The steering input, -1..1.</summary>
    public float CurrentInput => _line.CurrentInput;

    /// <summary>The line's points in world space.</summary>
    public System.ReadOnlySpan<Vector3> Points => linePositions;

    /// <inheritdoc />
    protected override void Start()
    {
        _line.Find(SceneObject);
        maxRotationAngle = _line.MaxAngle > 0f ? _line.MaxAngle : maxRotationAngle;
        numberOfPoints = System.Math.Max(2, numberOfPoints);
        _renderer = GetComponent<LineRenderer>();
        linePositions = new Vector3[numberOfPoints];
        var origin = SceneObject.Position;
        var step = SceneObject.Forward * (lineLength / (numberOfPoints - 1));
        for (var i = 0; i < numberOfPoints; i++)
        {
            linePositions[i] = origin + (step * i);
        }

        if (_renderer is not null)
        {
            _renderer.StartWidth = lineWidth;
            _renderer.EndWidth = lineWidth;
            _renderer.PositionCount = numberOfPoints;
            _renderer.SetPositions(linePositions);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (linePositions.Length < 2)
        {
            return;
        }

        var c = System.Math.Clamp(CurrentInput, -maxRotationAngle, maxRotationAngle);
        var origin = SceneObject.Position;
        var forward = SceneObject.Forward;
        var n = linePositions.Length;
        linePositions[0] = origin;
        for (var i = 1; i < n; i++)
        {
            var p = origin + (forward * (lineLength / (n - 1)) * i);
            var yaw = maxRotationAngle * c * i / (n - 1);
            linePositions[i] = origin + Vector3.Transform(p - origin, Euler.ToQuaternion(0f, yaw, 0f));
        }

        _renderer?.SetPositions(linePositions);
    }
}
