using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void DynamicBox_FallsAndRestsOnGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        f.Steps(150);
        Assert.InRange(box.SceneObject.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Speed < 0.05f, $"speed {box.Speed}");
    }
}
