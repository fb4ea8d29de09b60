using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>Turns its object steadily (used by the showcase and benchmarks).</summary>
public sealed class Spin : Component
{
    /// <summary>Euler degrees a second, about the local axes.</summary>
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 45f, 0f);

    /// <inheritdoc />
    protected internal override void Update() => SceneObject.Rotate(DegreesPerSecond * Time.DeltaTime);
}
