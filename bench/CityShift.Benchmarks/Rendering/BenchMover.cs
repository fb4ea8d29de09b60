using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Benchmarks.Rendering;

/// <summary>Bobs a benchmark box up and down the same way the bare program moves its boxes.</summary>
public sealed class BenchMover : Component
{
    private Vector3 _origin;

    /// <summary>Radians a second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Phase in radians.</summary>
    public float Phase { get; set; }

    /// <inheritdoc />
    protected internal override void Awake() => _origin = SceneObject.LocalPosition;

    /// <inheritdoc />
    protected internal override void Update() =>
        SceneObject.LocalPosition = _origin + new Vector3(0f, MathF.Sin(((float)Time.RealtimeSinceStartup * Speed) + Phase) * 2f, 0f);
}
