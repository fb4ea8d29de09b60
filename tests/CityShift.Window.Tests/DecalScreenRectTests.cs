using System.Numerics;
using CityShift.Engine.Raylib;

namespace CityShift.Window.Tests;

/// <summary>The window rectangle a decal draw is held to (pure arithmetic: no window needed).</summary>
public sealed class DecalScreenRectTests
{
    // Looking from the origin along +Z at a 1280 x 720 view.
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY)
        * RaylibRenderer.ToDevice(Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 500f));

    private static readonly Vector4 Viewport = new(0f, 0f, 1280f, 720f);

    [Theory]
    [InlineData(0f, 0f, 20f, 1f)] // small box straight ahead: a small rectangle round the centre
    [InlineData(6f, 3f, 20f, 1f)] // up and to the right: the rectangle lies in the upper right
    [InlineData(0f, 0f, 20f, 400f)] // a box far wider than the view: clamped to the viewport
    public void TheRectangle_HoldsTheBoxOnScreen_AndStaysInTheViewport(float x, float y, float z, float half)
    {
        var centre = new Vector3(x, y, z);
        var rect = RaylibRenderer.DecalScreenRect(BoxAround(centre, half), ViewProjection, Viewport);

        Assert.NotNull(rect);
        var r = rect.Value;
        Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Z <= 1280f && r.Y + r.W <= 720f, $"outside the viewport: {r}");
        var clip = Vector4.Transform(new Vector4(centre, 1f), ViewProjection);
        var pixel = new Vector2(((clip.X / clip.W) + 1f) * 640f, (1f - (clip.Y / clip.W)) * 360f);
        Assert.True(pixel.X >= r.X && pixel.X <= r.X + r.Z && pixel.Y >= r.Y && pixel.Y <= r.Y + r.W, $"{pixel} not in {r}");
        if (half < 100f)
        {
            Assert.True(r.Z * r.W < 1280f * 720f / 20f, $"a one-unit box at 20 units should cover little of the view: {r}");
        }
        else
        {
            Assert.Equal(new Vector4(0f, 0f, 1280f, 720f), r);
        }
    }

    [Fact]
    public void ABoxReachingBehindTheEye_IsNotHeldIn()
    {
        Assert.Null(RaylibRenderer.DecalScreenRect(Matrix4x4.CreateTranslation(0f, 0f, -0.5f) * Matrix4x4.CreateScale(0.5f), ViewProjection, Viewport));
    }

    // The decal's projection: a world point to [-1, 1] across a box round `centre`, `half` wide and high and one unit deep.
    private static Matrix4x4 BoxAround(Vector3 centre, float half) =>
        Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(1f / half, 1f / half, 1f);
}
