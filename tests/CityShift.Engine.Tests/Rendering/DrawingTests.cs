/*
 * Exercises the drawing features on a HeadlessHost: meshes requested for one frame, the decal
 * projection, the line ribbon, and the Lamp and WaveMesh demo components. Each test builds its own
 * host, attaches components to objects made by its Runtime, then either advances frames or calls
 * the component directly. Results that depend on Update are read only after host.Frame(), because
 * that call is what runs the components.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Rendering;
using CityShift.Engine.Rendering.Demo;

namespace CityShift.Engine.Tests.Rendering;

public sealed class DrawingTests
{
    [Fact]
    public void DrawMesh_LastsForTheFrameItWasAskedIn()
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var drawer = host.Runtime.CreateObject("Drawer").AddComponent<DrawOnce>();

        host.Frame();
        Assert.Single(world.FrameDraws);
        Assert.Equal(6, world.FrameDraws[0].Layer);

        // With the drawer disabled no Update repeats the request, so an empty list proves that the
        // earlier draw was dropped and not carried over.
        drawer.Enabled = false;
        host.Frame();
        Assert.Empty(world.FrameDraws);
    }

    [Fact]
    public void DecalProjection_MapsItsBoxBehindItsForwardAxis()
    {
        var host = new HeadlessHost();
        var projector = host.Runtime.CreateObject("Projector");
        projector.LocalPosition = new Vector3(0f, 2f, 0f);
        projector.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // forward up, box below
        var decal = projector.AddComponent<DecalProjection>();
        decal.Size = 2f;
        decal.NearClip = 0.1f;
        decal.FarClip = 4f;
        var matrix = decal.ProjectionMatrix;

        static Vector3 Project(Vector3 p, Matrix4x4 m)
        {
            var v = Vector4.Transform(new Vector4(p, 1f), m);
            // Dividing by W gives normalised coordinates, in which the box spans -1 to 1 in X and
            // Y and 0 to 1 in Z.
            return new Vector3(v.X, v.Y, v.Z) / v.W;
        }

        var below = Project(new Vector3(0f, 0f, 0f), matrix);
        Assert.Equal(0f, below.X, 3);
        Assert.Equal(0f, below.Y, 3);
        Assert.InRange(below.Z, 0f, 1f);
        // Size 2 means a half width of 1, so a point 1.5 to the side falls outside, while the 0.9
        // offsets in the last assertion stay inside.
        Assert.True(MathF.Abs(Project(new Vector3(1.5f, 0f, 0f), matrix).X) > 1f);
        Assert.True(Project(new Vector3(0f, 3f, 0f), matrix).Z < 0f); // above the projector: outside
        Assert.True(Project(new Vector3(0.9f, 0f, 0.9f), matrix) is { X: < 1f and > -1f, Y: < 1f and > -1f });
    }

    [Fact]
    public void LineRibbon_TapersAndTurnsToTheViewer()
    {
        var host = new HeadlessHost();
        var line = host.Runtime.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f) });
        line.StartWidth = 1f;
        line.EndWidth = 0f;
        var corners = new Vector3[6];

        Assert.Equal(6, line.BuildRibbon(new Vector3(0f, 10f, 5f), corners));
        // Corners come in pairs, one pair per position. The width falls evenly from 1 to 0, so the
        // middle position, 5 of 10 units along, gets 0.5.
        Assert.Equal(1f, Vector3.Distance(corners[0], corners[1]), 4);
        Assert.Equal(0.5f, Vector3.Distance(corners[2], corners[3]), 4);
        Assert.Equal(0f, Vector3.Distance(corners[4], corners[5]), 4);
        Assert.Equal(0f, corners[0].Y, 4); // seen from above, the ribbon lies flat

        // Three positions need six corners; a buffer with room for two is answered with 0, not an
        // exception.
        Assert.Equal(0, line.BuildRibbon(Vector3.Zero, new Vector3[2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void Lamp_BlinksOnItsInterval_AndCanBeSwitchedOff()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var lamp = host.Runtime.CreateObject("Lamp").AddComponent<Lamp>();
        lamp.BlinkInterval = 1f;
        var lit = new List<bool>();
        for (var i = 0; i < 10; i++)
        {
            host.Frame();
            lit.Add(lamp.IsLit);
        }

        // Ten frames of 0.1 s span one 1 s interval, and the lamp is lit for half of them,
        // starting with the first.
        Assert.Equal(5, lit.Count(x => x));
        Assert.True(lit[0]);
        Assert.False(lit[6]);
        lamp.SetOn(false);
        Assert.False(lamp.IsLit);
    }

    [Fact]
    public void WaveMesh_RebuildsItsMeshEveryFrame()
    {
        var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("Wave");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var wave = o.AddComponent<WaveMesh>();
        host.Frame();
        var version = wave.Mesh!.Version;
        // Indexing copies the Vector3 value, so the later comparison still holds the old position
        // after the mesh is rebuilt in place.
        var first = wave.Mesh.Vertices[^1];

        host.Frame();

        Assert.True(wave.Mesh.Version > version);
        Assert.NotEqual(first, wave.Mesh.Vertices[^1]);
        Assert.Same(wave.Mesh, o.GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>
    /// Repeats its request in every Update, so each frame's list holds one entry only while the
    /// component is enabled.
    /// </summary>
    private sealed class DrawOnce : CityShift.Engine.Scenes.Component
    {
        private readonly Mesh _mesh = Primitives.Get(PrimitiveType.Quad);
        private readonly Material _material = new(Shader.DecalName);

        protected internal override void Update() => Graphics.DrawMesh(_mesh, Matrix4x4.Identity, _material, 6);
    }
}
