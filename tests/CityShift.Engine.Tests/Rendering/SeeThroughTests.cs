using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Rendering;

public sealed class SeeThroughTests
{
    // Eye at the origin, target 40 units along +Z, 4 units wide there: 2 units wide halfway.
    [Theory]
    [InlineData(0f, 0f, 20f, 1f, SeeThrough.MostLeftOut)] // on the line of sight, halfway
    [InlineData(1f, 0f, 20f, 1f, SeeThrough.MostLeftOut)] // inside the cone's core
    [InlineData(0f, 2.5f, 20f, 1f, 0f)]                    // outside the cone there
    [InlineData(0f, 0f, 37f, 1f, 0f)]                      // within a radius of the target: beside it, not in front
    [InlineData(0f, 0f, 45f, 1f, 0f)]                      // behind the target
    [InlineData(0f, 0f, -5f, 1f, 0f)]                      // behind the camera
    [InlineData(0f, 0f, 20f, 0.5f, SeeThrough.MostLeftOut * 0.5f)]
    [InlineData(0f, 0f, 20f, 0f, 0f)]                      // faded out: nothing left out
    public void FadeAt_LeavesOutPixelsOnlyInsideTheConeInFrontOfTheTarget(float x, float y, float z, float amount, float expected)
    {
        var region = new SeeThrough();
        region.Set(Vector3.Zero, new Vector3(0f, 0f, 40f), 4f, amount);

        Assert.Equal(expected, region.FadeAt(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void TheSoftEdge_FadesBetweenTheCoreAndTheRim()
    {
        var region = new SeeThrough();
        region.Set(Vector3.Zero, new Vector3(0f, 0f, 40f), 4f, 1f);

        var edge = region.FadeAt(new Vector3(1.6f, 0f, 20f)); // 0.8 of the radius there
        Assert.InRange(edge, 0.1f, SeeThrough.MostLeftOut - 0.1f);

        region.Clear();
        Assert.False(region.Active);
        Assert.Equal(0f, region.FadeAt(new Vector3(0f, 0f, 20f)));
    }

    [Theory]
    [InlineData(0f, 20f, true)]   // across the line of sight
    [InlineData(5f, 20f, true)]   // beside it, within a radius of the box
    [InlineData(12f, 20f, false)] // well beside it
    [InlineData(0f, 50f, false)]  // behind the target
    public void Touches_PicksThePiecesNearTheLineOfSight(float x, float z, bool expected)
    {
        var region = new SeeThrough();
        region.Set(Vector3.Zero, new Vector3(0f, 0f, 40f), 4f, 1f);

        Assert.Equal(expected, region.Touches(new Bounds(new Vector3(x, 0f, z), new Vector3(4f))));
        region.Clear();
        Assert.False(region.Touches(new Bounds(new Vector3(x, 0f, z), new Vector3(4f))));
    }
}
