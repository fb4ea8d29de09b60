/*
 * Checks what a Camera sees, how it maps between world and screen, and how RenderWorld keeps track
 * of cameras and renderers. Tests place a camera with the same lens through MakeCamera in a
 * runtime of their own, then compare its results with values worked out by hand. The conventions
 * they fix are that an unrotated camera looks along +Z, that pixels count from the top left, and
 * that a projected point's Z is its distance ahead.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The lens is the same in all tests, and the expected values depend on it: a vertical view of
    /// 60 degrees and clip planes at 0.5 and 100.
    /// </summary>
    private static Camera MakeCamera(Runtime runtime, Vector3 position, Vector3 euler)
    {
        var o = runtime.CreateObject("Camera");
        o.LocalPosition = position;
        o.LocalEulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 100f;
        return camera;
    }

    /// <summary>
    /// At distance 10 the view reaches 10 * tan(30°) = 5.77 above its axis, which is why a height
    /// of 5 is seen and 6 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, false)] // behind
    [InlineData(0f, 0f, 0.2f, false)] // nearer than the near plane
    [InlineData(0f, 0f, 150f, false)] // beyond the far plane
    [InlineData(30f, 0f, 10f, false)] // far to the right
    [InlineData(0f, 6f, 10f, false)] // above the 60° view
    [InlineData(0f, 5f, 10f, true)] // just inside the top edge
    public void Frustum_KeepsWhatTheCameraSees(float x, float y, float z, bool visible)
    {
        var runtime = new HeadlessHost().Runtime;
        var camera = MakeCamera(runtime, Vector3.Zero, Vector3.Zero);

        Assert.Equal(visible, camera.Frustum.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void Frustum_KeepsABoxThatOnlyPokesIntoTheView()
    {
        var runtime = new HeadlessHost().Runtime;
        var camera = MakeCamera(runtime, Vector3.Zero, Vector3.Zero);

        // The first box is centred behind the camera but reaches past the near plane, so testing
        // its centre alone would wrongly drop it. The second lies wholly behind.
        Assert.True(camera.Frustum.Intersects(new Bounds(new Vector3(0f, 0f, -1f), new Vector3(2f, 2f, 3.2f))));
        Assert.False(camera.Frustum.Intersects(new Bounds(new Vector3(0f, 0f, -3f), new Vector3(2f, 2f, 2f))));
    }

    [Fact]
    public void WorldToScreenPoint_UsesPixelsFromTheTopLeft_AndRoundTripsThroughScreenPointToRay()
    {
        var runtime = new HeadlessHost().Runtime;
        RenderWorld.Of(runtime).ScreenSize = new Vector2(1280f, 720f);
        var camera = MakeCamera(runtime, new Vector3(0f, 2f, -10f), new Vector3(10f, 20f, 0f));
        // A point straight ahead must land in the middle of the 1280 by 720 screen, at (640, 360),
        // however the camera is turned.
        var ahead = camera.SceneObject.Position + (camera.SceneObject.Forward * 10f);

        var centre = camera.WorldToScreenPoint(ahead);
        Assert.True(Vector2.Distance(new Vector2(640f, 360f), new Vector2(centre.X, centre.Y)) < 0.01f);
        Assert.Equal(10f, centre.Z, 3);

        var rightUp = camera.WorldToScreenPoint(ahead + camera.SceneObject.Right + camera.SceneObject.Up);
        // Moving up in the world lowers Y, because pixels count downwards.
        Assert.True(rightUp.X > 640f && rightUp.Y < 360f);
        // A point behind the camera is marked by a negative Z, so a caller has to look at Z before
        // using X and Y.
        Assert.True(camera.WorldToScreenPoint(camera.SceneObject.Position - camera.SceneObject.Forward).Z < 0f);

        var point = new Vector3(3f, 1f, 4f);
        var screen = camera.WorldToScreenPoint(point);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Finds the point on the ray nearest to the original. The dot product is the distance
        // along the ray only while the direction has length 1.
        var closest = origin + (direction * Vector3.Dot(point - origin, direction));
        Assert.True(Vector3.Distance(point, closest) < 1e-3f);
    }

    [Fact]
    public void Viewport_MapsIntoItsPartOfTheWindow()
    {
        var runtime = new HeadlessHost().Runtime;
        RenderWorld.Of(runtime).ScreenSize = new Vector2(1000f, 500f);
        var camera = MakeCamera(runtime, Vector3.Zero, Vector3.Zero);
        // Fractions of the window as x, y, width and height. On 1000 by 500 they give a rectangle
        // at (500, 0) of 500 by 250, so the aspect is 2 and the centre is (500 + 250, 0 + 125).
        camera.Viewport = new Vector4(0.5f, 0f, 0.5f, 0.5f);

        Assert.Equal(new Vector4(500f, 0f, 500f, 250f), camera.PixelRect);
        Assert.Equal(2f, camera.Aspect);
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(750f, centre.X, 2);
        Assert.Equal(125f, centre.Y, 2);
    }

    [Fact]
    public void RenderWorld_TracksEnabledParts_AndPicksTheMainCamera()
    {
        var runtime = new HeadlessHost().Runtime;
        var world = RenderWorld.Of(runtime);
        var low = MakeCamera(runtime, Vector3.Zero, Vector3.Zero);
        low.Depth = -1f;
        var tagged = MakeCamera(runtime, Vector3.Zero, Vector3.Zero);
        tagged.Depth = 5f;

        // With no camera tagged, the one at depth -1 is picked; the tag then outranks depth.
        Assert.Same(low, world.MainCamera);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, world.MainCamera);

        var box = runtime.CreateObject("Box");
        box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        var renderer = box.AddComponent<MeshRenderer>();
        Assert.Contains(renderer, world.MeshRenderers);
        box.SetActive(false);
        Assert.DoesNotContain(renderer, world.MeshRenderers);
        // Reactivated so that the renderer is listed again; otherwise the check after destruction
        // would pass without destruction having removed anything.
        box.SetActive(true);
        runtime.DestroyImmediate(box);
        Assert.DoesNotContain(renderer, world.MeshRenderers);
        // Disabling counts for more than the tag: a tagged camera that is off gives way to the
        // untagged one.
        tagged.Enabled = false;
        Assert.Same(low, world.MainCamera);
    }
}
