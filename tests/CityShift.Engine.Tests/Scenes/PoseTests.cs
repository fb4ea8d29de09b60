/*
 * Fixes the conventions for rotations and poses: which way positive yaw and pitch turn, that Euler
 * angles survive conversion, how a child follows its parent, and where LookAt points. Vectors are
 * compared through AssertNear within a small tolerance, because quaternion arithmetic leaves
 * rounding errors.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Scenes;

public sealed class PoseTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void PositiveYaw_TurnsForwardTowardsRight_AndPositivePitchLooksDown()
    {
        var yawed = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0));
        var pitched = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(30, 0, 0));

        AssertNear(Vector3.UnitX, yawed);
        Assert.True(pitched.Y < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 5f)]
    [InlineData(350f, 45f, 270f)]
    [InlineData(0f, 359f, 0f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.ToEuler(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped. The rotations
        // are compared rather than the angles, since several angle triples can describe one
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1f - 1e-5f, $"{Euler.ToEuler(q)}");
    }

    [Fact]
    public void ChildPose_FollowsParent_AndSetParentKeepsWorldPose()
    {
        var runtime = new Runtime();
        var parent = runtime.CreateObject("Parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = runtime.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(0, 0, 2);

        // The parent's yaw of 90 turns the child's local +Z into world +X, so 2 units ahead of x =
        // 10 is x = 12.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);

        child.SetParent(null);
        AssertNear(new Vector3(12, 0, 0), child.Position);
        // Without a parent, local and world position are the same.
        AssertNear(new Vector3(12, 0, 0), child.LocalPosition);
        AssertNear(new Vector3(0, 0, 2), parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        var runtime = new Runtime();
        var camera = runtime.CreateObject("Camera");
        camera.Position = new Vector3(0, 5, -10);
        camera.LookAt(Vector3.Zero);

        AssertNear(Vector3.Normalize(new Vector3(0, -5, 10)), camera.Forward);
        // The forward check alone would accept a camera rolled upside down.
        Assert.True(camera.Up.Y > 0f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
