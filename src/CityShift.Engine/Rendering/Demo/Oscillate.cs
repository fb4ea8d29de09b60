using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>Moves its object back and forth about where it started (used by the showcase and benchmarks).</summary>
public sealed class Oscillate : Component
{
    private Vector3 _origin;

    /// <summary>The largest offset from the start, in local units.</summary>
    public Vector3 Amplitude { get; set; } = new(0f, 1f, 0f);

    /// <summary>Swings a second.</summary>
    public float Frequency { get; set; } = 0.5f;

    /// <summary>Shift of the swing in seconds.</summary>
    public float Phase { get; set; }

    /// <inheritdoc />
    protected internal override void Awake() => _origin = SceneObject.LocalPosition;

    /// <inheritdoc />
    protected internal override void Update() =>
        SceneObject.LocalPosition = _origin + (Amplitude * MathF.Sin((float)((Time.Time + Phase) * Frequency * Math.Tau)));
}
