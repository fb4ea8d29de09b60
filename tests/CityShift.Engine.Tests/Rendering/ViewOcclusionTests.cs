/*
 * Checks which boxes, renderers and parts of the sky a view may skip because occluders cover them.
 * Most tests go through Prepared, which puts occluder boxes into the shared headless world and
 * prepares a ViewOcclusion for one fixed eye and view; they then ask Hides, or hand the occlusion
 * to DrawList.GatherView. The sky tests prepare their own views over a single floor and probe the
 * resulting region with InSky. An occlusion has to be prepared for the current view before it is
 * asked anything.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Rendering;

public sealed class ViewOcclusionTests
{
    // Eye 2 units up at the origin, looking along +Z; a building 20 wide, 12 high and 10 deep stands from z = 20 to 30.
    private static readonly Vector3 Eye = new(0f, 2f, 0f);
    private static readonly Bounds Building = new(new Vector3(0f, 6f, 25f), new Vector3(20f, 12f, 10f));

    /// <summary>
    /// View comes before projection because System.Numerics multiplies row vectors from the left.
    /// Both halves are left-handed, which makes +Z the direction ahead.
    /// </summary>
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAtLeftHanded(Eye, Eye + Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 500f);

    /// <summary>
    /// xUnit makes a new instance for each test case, so objects do not leak between cases, only
    /// between several Prepared calls inside one test.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The sight line over the front roof edge climbs 10 over 20 units, so at z = 32 it is at y =
    /// 18. The peeking box reaches y = 20 and shows; the tree at z = 40 ends at y = 6, far below
    /// the line's 22. Sideways, the edge at x = 10 casts its line to x = 20 at z = 40, through the
    /// middle of the half-out box.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "tree wholly behind", new(0f, 3f, 40f), new(1f, 6f, 1f), true },
        { "inside the building", new(0f, 6f, 25f), new(4f, 4f, 4f), true },
        { "far behind, seen over the roof", new(0f, 150f, 200f), new(2f, 6f, 2f), false },
        { "top peeking over the roof", new(0f, 12f, 32f), new(1f, 16f, 1f), false },
        { "beside it, half out", new(20f, 3f, 40f), new(2f, 6f, 2f), false },
        { "in front of it", new(0f, 3f, 15f), new(1f, 6f, 1f), false },
        { "a sign flat on its front wall", new(0f, 4f, 20.01f), new(3f, 1f, 0.02f), false },
        { "straddling the eye's plane", new(0f, 3f, 0f), new(1f, 1f, 4f), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ABox_IsHiddenOnlyWhenWhollyBehindTheBuilding(string what, Vector3 centre, Vector3 size, bool hidden)
    {
        var occlusion = Prepared(Building);

        Assert.True(hidden == occlusion.Hides(new Bounds(centre, size)), what);
    }

    [Fact]
    public void OccludersTheViewCannotTrust_HideNothing()
    {
        // Building alone hides this box, as the first row of Boxes shows, so each False below
        // comes from the one condition that was changed.
        var behind = new Bounds(new Vector3(0f, 3f, 40f), new Vector3(1f, 6f, 1f));

        // Around the eye (or within a unit of it, where the near plane may cut in).
        Assert.False(Prepared(new Bounds(new Vector3(0f, 6f, 15f), new Vector3(20f, 12f, 30.5f))).Hides(behind));

        // Touched by the see-through region, which may thin its walls out.
        var region = new SeeThrough();
        // The line from the eye to this target passes x = 0, y = 1.5 at z = 25, which is inside
        // the building.
        region.Set(Eye, new Vector3(0f, 1f, 50f), 3f, 1f);
        Assert.False(Prepared(Building, region: region).Hides(behind));

        // On a layer the camera does not show.
        var camera = _host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        // Clears bit 5 only. The same camera with the building on layer 0 still hides the box, so
        // the layer is what matters and not the presence of a camera.
        camera.CullingMask = ~(1 << 5);
        Assert.False(Prepared(Building, camera: camera, layer: 5).Hides(behind));
        Assert.True(Prepared(Building, camera: camera).Hides(behind));

        // Turned by something other than quarter turns: its box no longer fits what is drawn.
        Assert.False(Prepared(Building, yaw: 30f).Hides(behind));
        // A quarter turn swaps width and depth: the building then spans x -5 to 5 and z 15 to 35,
        // which still covers the box at z = 40.
        Assert.True(Prepared(Building, yaw: 90f).Hides(behind));
    }

    [Fact]
    public void WhatTwoNeighboursHideTogether_IsStillDrawn()
    {
        var left = new Bounds(new Vector3(-5f, 6f, 25f), new Vector3(10f, 12f, 10f));
        var right = new Bounds(new Vector3(5f, 6f, 25f), new Vector3(10f, 12f, 10f));
        var occlusion = Prepared(left, right);

        Assert.Equal(2, occlusion.Count);
        // The box spans x -1 to 1 and so crosses the seam at x = 0. Neither neighbour covers it
        // alone, and coverage is not added up across occluders. The next box, x -3.5 to -2.5, lies
        // behind the left one only.
        Assert.False(occlusion.Hides(new Bounds(new Vector3(0f, 3f, 40f), new Vector3(2f, 6f, 2f))));
        Assert.True(occlusion.Hides(new Bounds(new Vector3(-3f, 3f, 40f), new Vector3(1f, 6f, 1f))));
    }

    [Fact]
    public void AView_LeavesOutTheHiddenRenderers_AndCountsThem()
    {
        var material = new Material();
        var hidden = Piece(new Vector3(0f, 3f, 40f), material);
        var seen = Piece(new Vector3(0f, 3f, 15f), material);
        var occlusion = Prepared(Building);
        var list = new DrawList();

        list.GatherView(RenderWorld.Of(_host.Runtime).MeshRenderers, null, new Frustum(ViewProjection), Eye, material, occlusion: occlusion);

        Assert.Equal(1, list.Gathered);
        Assert.Equal(1, list.Hidden);
        var batch = Assert.Single(list.Opaque);
        // The counts alone would also pass if the wrong piece had been dropped, so the drawn
        // instance is identified by its position.
        Assert.Equal(seen.SceneObject.Position, batch.Instances[0].Matrix.Translation);
        Assert.NotEqual(hidden.SceneObject.Position, batch.Instances[0].Matrix.Translation);

        // Once the occluder is disabled the view draws both.
        RenderWorld.Of(_host.Runtime).Occluders[0].Enabled = false;
        // Prepare runs again before gathering so that the occlusion takes in the disabled
        // occluder.
        occlusion.Prepare(RenderWorld.Of(_host.Runtime).Occluders, null, ViewProjection, Eye);
        list.GatherView(RenderWorld.Of(_host.Runtime).MeshRenderers, null, new Frustum(ViewProjection), Eye, material, occlusion: occlusion);
        Assert.Equal(2, list.Gathered);
        Assert.Equal(0, list.Hidden);
    }

    [Fact]
    public void SteadyViews_AllocateNothing()
    {
        var material = new Material();
        for (var i = 0; i < 30; i++)
        {
            // The pieces run from z = 15 to z = 73, starting in front of the wall at z = 20 and
            // going on behind it, so the occlusion has something to hide.
            Piece(new Vector3((i % 6) - 3f, 3f, 15f + (2f * i)), material);
        }

        var occlusion = Prepared(Building);
        var world = RenderWorld.Of(_host.Runtime);
        // Adding a floor makes Prepare work out a sky region as well, so that path is measured
        // too.
        world.Occluders[^1].Floor = new Bounds(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var list = new DrawList();
        var frustum = new Frustum(ViewProjection);
        var stretches = new long[2];
        // Round -1 is a warm-up whose allocations are not recorded, which leaves room for buffers
        // to grow and code to be compiled first.
        for (var stretch = -1; stretch < stretches.Length; stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                occlusion.Prepare(world.Occluders, null, ViewProjection, Eye);
                list.GatherView(world.MeshRenderers, null, frustum, Eye, material, occlusion: occlusion);
                list.EndFrame();
            }

            if (stretch >= 0)
            {
                stretches[stretch] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.True(list.Hidden > 0);
        Assert.InRange(occlusion.Sky.Count, 1, SkyRegion.MostPieces - 1);
        // One clean stretch is enough: a stray one-off allocation spoils only one of the two,
        // while an allocation made every frame would show in both.
        Assert.Equal(0, stretches.Min());
    }

    /// <summary>
    /// The field of view is 60 degrees high, so the top ray points 30 degrees above the pitch.
    /// Pitched 60 down from height 30, it still falls 30 degrees and lands about 52 units away,
    /// well within a half-size of 500: no sky. Pitched 32 down from height 100, it falls only 2
    /// degrees and would need about 2860 units, beyond the far plane at 700: sky.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool, bool> SkyViews => new()
    {
        // What, pitch (degrees down), eye height, eye's z (the floor is centred on the origin, looking
        // along +z), half-size of the floor, whether sky may show at the top of the picture and at its bottom.
        { "looking down on a wide floor", 60f, 30f, 0f, 500f, false, false },
        { "looking level: above the floor's far edge", 0f, 30f, 0f, 500f, true, false },
        { "looking down past its edge", 45f, 30f, -12f, 10f, true, false },
        { "looking down from below its top", 60f, -5f, 0f, 500f, true, true },
        { "the top rays end at the far plane before reaching it", 32f, 100f, 0f, 5000f, true, false },
        { "the floor behind the eye", -10f, 30f, 50f, 10f, true, true },
    };

    [Theory]
    [MemberData(nameof(SkyViews))]
    public void TheSky_IsDrawnOnlyWhereNoFloorCoversTheView(string what, float pitch, float height, float eyeZ, float half, bool top, bool bottom)
    {
        var eye = new Vector3(0f, height, eyeZ);
        // A positive turn about +X swings +Z towards -Y, which is why positive pitch looks down.
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f));

        var viewProjection = Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 700f);
        var ground = _host.Runtime.CreateObject("Ground").AddComponent<Occluders>();
        // Bounds takes full sizes, hence 2 * half. Centre -0.5 with height 1 puts the floor's top
        // at y = 0, the level that eye heights are measured from.
        ground.Floor = new Bounds(new Vector3(0f, -0.5f, 0f), new Vector3(2f * half, 1f, 2f * half));
        var occlusion = new ViewOcclusion();

        occlusion.Prepare(RenderWorld.Of(_host.Runtime).Occluders, null, viewProjection, eye);

        Assert.True(top == InSky(occlusion.Sky, new Vector2(0.3f, 0.95f)), $"{what}: top");
        Assert.True(bottom == InSky(occlusion.Sky, new Vector2(-0.3f, -0.95f)), $"{what}: bottom");
        // Stricter than the two probes: where neither finds sky, the region must have no pieces at
        // all.
        Assert.Equal(top || bottom, occlusion.Sky.Count > 0);
    }

    /// <summary>
    /// Walks the edges of each convex piece and needs the point on the left of them all, so corners
    /// must run counter-clockwise. For an edge from (0, 0) to (1, 0), the point (0.5, 0.5) gives
    /// 0.5 and passes. A point on an edge counts as inside, and a piece with under three corners
    /// contains nothing.
    /// </summary>
    private static bool InSky(SkyRegion sky, Vector2 point)
    {
        for (var piece = 0; piece < sky.Count; piece++)
        {
            var corners = sky.Piece(piece);
            var inside = corners.Length >= 3;
            for (var i = 0; i < corners.Length && inside; i++)
            {
                var edge = corners[(i + 1) % corners.Length] - corners[i];
                var to = point - corners[i];
                inside = (edge.X * to.Y) - (edge.Y * to.X) >= 0f;
            }

            if (inside)
            {
                return true;
            }
        }

        return false;
    }

    private ViewOcclusion Prepared(Bounds box, Bounds? second = null, SeeThrough? region = null, Camera? camera = null, int layer = 0, float yaw = 0f)
    {
        var world = RenderWorld.Of(_host.Runtime);
        // Occluders from earlier calls in the same test would otherwise still hide things. The
        // loop runs over a copy, so disabling one cannot disturb the enumeration.
        foreach (var old in world.Occluders.ToArray())
        {
            old.Enabled = false;
        }

        // The boxes are given about the object's origin, which stands at the first box's centre.
        var holder = _host.Runtime.CreateObject("Building");
        holder.Layer = layer;
        holder.Position = box.Center;
        holder.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var boxes = new List<Bounds> { box with { Center = Vector3.Zero } };
        if (second is { } other)
        {
            // Rebased on the first box's centre: neighbours at x = -5 and x = 5 become 0 and 10,
            // and a yaw then turns both about the first.
            boxes.Add(other with { Center = other.Center - box.Center });
        }

        holder.AddComponent<Occluders>().SetBoxes(boxes);
        var occlusion = new ViewOcclusion();
        occlusion.Prepare(world.Occluders, camera, ViewProjection, Eye, region);
        return occlusion;
    }

    private MeshRenderer Piece(Vector3 position, Material material)
    {
        var o = _host.Runtime.CreateObject("Piece");
        o.Position = position;
        o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
