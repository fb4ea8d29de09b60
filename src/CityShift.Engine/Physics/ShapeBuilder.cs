using System.Collections.Generic;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// Turns collider shapes placed in world space into shapes in the frame of the Jitter body that holds
/// them (origin at the body's centre of mass, axes of the body's object).
/// </summary>
internal sealed class ShapeBuilder
{
    private Vector3 _origin;
    private Quaternion _inverse = Quaternion.Identity;

    public List<(Collider Collider, RigidBodyShape Shape)> Output { get; } = new();

    public void Reset(Vector3 origin, Quaternion rotation)
    {
        _origin = origin;
        _inverse = Quaternion.Inverse(Quaternion.Normalize(rotation));
        Output.Clear();
    }

    public Vector3 ToFrame(Vector3 world) => Vector3.Transform(world - _origin, _inverse);

    public void Add(Collider collider, RigidBodyShape shape, Vector3 worldCenter, Quaternion worldRotation)
    {
        var position = ToFrame(worldCenter);
        var rotation = Quaternion.Normalize(_inverse * worldRotation);
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && position.LengthSquared() < 1e-12f)
        {
            Output.Add((collider, shape));
            return;
        }

        JVector translation = position;
        var matrix = JMatrix.CreateFromQuaternion(rotation);
        Output.Add((collider, new TransformedShape(shape, translation, matrix)));
    }

    public void AddInFrame(Collider collider, RigidBodyShape shape) => Output.Add((collider, shape));
}
