/*
 * Checks how DrawList turns mesh renderers into batches for a view or for shadow casters: order,
 * merging, culling, levels of detail and reuse of storage. Tests place boxes with Piece, or
 * spheres by hand, call GatherView or GatherCasters, and read the result from Opaque and Blended.
 * A gather replaces the previous result, so one list serves several calls in a row, and EndFrame
 * marks the end of a frame for the ageing of unused batches. The last test turns to RenderWorld,
 * whose static version and list of moving renderers follow each renderer's mark and enabled state.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    // Looking from the origin along +Z.
    private static readonly Frustum View = new(
        Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 3f, 16f / 9f, 0.3f, 500f));

    private readonly HeadlessHost _host = new();
    private readonly Material _default = new();

    /// <summary>
    /// The pieces are created out of order, so the expected order can only come from sorting.
    /// Opaque batches go nearest first so that near surfaces hide far ones early; blended draws go
    /// farthest first because each is mixed with what lies behind it.
    /// </summary>
    [Fact]
    public void Solid_NearestBatchFirst_GroundLast_Blended_FarthestFirst()
    {
        // Different textures keep these three in separate batches; materials that differed only in
        // colour would be merged.
        var far = Piece(new Vector3(0f, 0f, 30f), new Material { Texture = "Builtin/Checker" });
        var near = Piece(new Vector3(0f, 0f, 10f), new Material { Texture = "Builtin/Stripes" });
        var middle = Piece(new Vector3(0f, 0f, 20f), new Material { Texture = "Builtin/Grid" });
        // Its centre is 5 units ahead, nearer than the other solid pieces, yet it must come last:
        // something 200 units wide covers much of the view and is largely hidden by what stands on
        // it.
        var ground = Piece(new Vector3(0f, -1f, 5f), new Material(), scale: new Vector3(200f, 0.1f, 200f));
        var glassNear = Piece(new Vector3(1f, 0f, 5f), new Material { Mode = RenderMode.Transparent });
        var glassFar = Piece(new Vector3(1f, 0f, 15f), new Material { Mode = RenderMode.Transparent });
        var list = new DrawList();

        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);

        Assert.Equal(new[] { near, middle, far, ground }.Select(r => r.SharedMaterial), list.Opaque.Select(b => b.Material));
        Assert.Equal(new[] { glassFar, glassNear }.Select(r => r.SharedMaterial), list.Blended.Select(b => b.Material));
    }

    [Fact]
    public void RepeatedProps_AreOneBatch_InstancesNearestFirst_AndWhatIsNotSeenIsLeftOut()
    {
        var tree = new Material { Color = new Color(0f, 1f, 0f) };
        // Makes ten trees from z = 60 down to 6, farthest first, so the list has to reverse them
        // to put the nearest instance first.
        for (var z = 60; z >= 6; z -= 6)
        {
            Piece(new Vector3(2f, 0f, z), tree);
        }

        Piece(new Vector3(0f, 0f, -10f), tree);                           // behind the eye
        Piece(new Vector3(0f, 0f, 10f), tree).SceneObject.Layer = 5;       // on a layer the camera hides
        var camera = _host.Runtime.CreateObject("Camera").AddComponent<Camera>();
        // Clears bit 5 alone, which hides layer 5 and leaves the other layers visible. The camera
        // supplies only this mask, as the frustum is passed separately.
        camera.CullingMask = ~(1 << 5);
        var list = new DrawList();

        list.GatherView(Renderers(), camera, View, Vector3.Zero, _default);

        var batch = Assert.Single(list.Opaque);
        Assert.Equal(10, batch.Count);
        // The tree behind the eye and the one on the hidden layer must not be counted as gathered
        // either.
        Assert.Equal(10, list.Gathered);
        // The instance array may be longer than the batch, so only its first Count entries are
        // valid.
        var depths = batch.Instances.Take(batch.Count).Select(i => i.Matrix.Translation.Z).ToArray();
        Assert.Equal(depths.OrderBy(z => z), depths);
    }

    /// <summary>
    /// Colour and emission travel with each instance, so they do not split a batch; a texture does.
    /// </summary>
    [Fact]
    public void MaterialsDifferingOnlyInTheirColours_ShareABatch_EachInstanceCarryingItsOwn()
    {
        var red = new Material { Color = new Color(1f, 0f, 0f) };
        var glowing = new Material { Color = new Color(0f, 0f, 1f), EmissiveColor = new Color(0.5f, 0.25f, 0f) };
        var textured = new Material { Color = new Color(1f, 0f, 0f), Texture = "Builtin/Checker" };
        Piece(new Vector3(0f, 0f, 10f), red);
        Piece(new Vector3(0f, 0f, 20f), glowing);
        Piece(new Vector3(0f, 0f, 30f), textured);
        var list = new DrawList();

        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);

        Assert.Equal(2, list.Opaque.Count);
        var shared = list.Opaque[0];
        // Nearest first, so the red piece at 10 precedes the glowing one at 20. The colour's
        // fourth component is its alpha of 1, while the emission's is 0.
        Assert.Equal(
            new[] { (new Vector4(1f, 0f, 0f, 1f), Vector4.Zero), (new Vector4(0f, 0f, 1f, 1f), new Vector4(0.5f, 0.25f, 0f, 0f)) },
            shared.Instances.Take(shared.Count).Select(i => (i.Color, i.Emissive)));
        Assert.Same(textured, list.Opaque[1].Material);

        // A material changed at run time takes its instances to the batch of its new look.
        red.Texture = "Builtin/Checker";
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);
        // The red piece now looks like the textured one, so they form a batch of two, listed first
        // because its nearest piece is at 10. The glowing piece at 20 is left alone.
        Assert.Equal(new[] { 2, 1 }, list.Opaque.Select(b => b.Count));
        Assert.Same(red, list.Opaque[0].Material);
    }

    [Fact]
    public void FineDetail_IsLeftOutWhereItWouldCoverTooFewPixels_MeasuredToTheNearestPoint()
    {
        // 600 pixels a unit at distance 1: a 1-unit band covers 2 pixels at 300 units.
        var bands = new Material();
        // A detail of 1 unit covers 600 / 200 = 3 pixels here and is kept, but 600 / 400 = 1.5
        // pixels on the far piece, which is dropped.
        var near = Piece(new Vector3(0f, 0f, 200f), bands);
        var far = Piece(new Vector3(0f, 0f, 400f), bands);
        // Stretched to 300 units it spans z = 250 to 550. Measured at its near end the detail
        // covers 600 / 250 = 2.4 pixels and stays; measured at the centre it would be dropped.
        var along = Piece(new Vector3(0f, 0f, 400f), bands, scale: new Vector3(1f, 1f, 300f)); // centre far, near end at 250
        foreach (var renderer in new[] { near, far, along })
        {
            renderer.DetailSize = 1f;
        }

        var list = new DrawList();
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default, pixelsPerUnit: 600f);
        Assert.Equal(2, list.Gathered);
        Assert.Equal(new[] { 200f, 400f }, list.Opaque.SelectMany(b => b.Instances.Take(b.Count)).Select(i => i.Matrix.Translation.Z));

        // Without a pixel scale (thumbnails) everything is kept.
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);
        Assert.Equal(3, list.Gathered);
    }

    [Fact]
    public void SmallOrFarMeshes_TakeTheirLowDetailVersion_AsDoShadowCasters()
    {
        // 600 pixels a unit at distance 1: a unit sphere (half-size 0.5) covers 10 pixels at 30 units
        // and 3 at 100.
        var ball = new Material();
        // By the measure above, the three spheres cover 15, 7.5 and 2 pixels, one for each level
        // of detail.
        foreach (var z in new[] { 20f, 40f, 150f })
        {
            var o = _host.Runtime.CreateObject("Ball");
            o.Position = new Vector3(0f, 0f, z);
            o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Sphere;
            o.AddComponent<MeshRenderer>().SharedMaterial = ball;
        }

        var sphere = Primitives.Get(PrimitiveType.Sphere);
        // The levels form a chain, each mesh pointing to its next coarser version.
        var coarse = sphere.LowDetail!;
        var coarsest = coarse.LowDetail!;
        var list = new DrawList();

        list.GatherView(Renderers(), null, View, Vector3.Zero, _default, pixelsPerUnit: 600f);
        Assert.Equal(new[] { sphere, coarse, coarsest }, list.Opaque.Select(b => b.Mesh));
        Assert.True(coarse.IndexCount * 3 < sphere.IndexCount && coarsest.IndexCount * 3 < coarse.IndexCount);
        // With equal bounds, changing the level cannot alter whether an object is culled.
        Assert.Equal(sphere.Bounds, coarse.Bounds);
        Assert.Equal(sphere.Bounds, coarsest.Bounds);

        // Without a pixel scale there is no size to judge by, so all three spheres use the full
        // mesh and share one batch.
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);
        Assert.Equal(new[] { sphere }, list.Opaque.Select(b => b.Mesh));

        // Casters gathered without an eye and a pixel scale take the first coarse version whatever
        // their distance, since a shadow needs less detail.
        list.GatherCasters(Renderers(), null, View, ShadowCasters.All);
        Assert.Equal(new[] { coarse }, list.Opaque.Select(b => b.Mesh));

        // Seen from the view's eye, the far caster's shadow is as small as the caster.
        list.GatherCasters(Renderers(), null, View, ShadowCasters.All, Vector3.Zero, 600f);
        // The spheres at 20 and 40 use the coarse mesh, and the one at 150 the coarsest.
        Assert.Equal(new[] { 2, 1 }, new[] { coarse, coarsest }.Select(m => list.Opaque.Single(b => b.Mesh == m).Count));

        // A rounded box that small is the shared box, drawn with the other boxes.
        Assert.Same(Primitives.Get(PrimitiveType.Box), Primitives.Get(PrimitiveType.RoundedBox).LowDetail!.LowDetail);
    }

    [Fact]
    public void ShadowCasters_SplitIntoStaticAndMoving_WithoutBlendedOrNonCasting()
    {
        var wall = Piece(new Vector3(0f, 0f, 10f), new Material());
        wall.Static = true;
        Piece(new Vector3(0f, 0f, 12f), new Material());                                      // a moving body
        Piece(new Vector3(0f, 0f, 14f), new Material { Mode = RenderMode.Transparent });     // glass casts none
        Piece(new Vector3(0f, 0f, 16f), new Material()).CastShadows = false;
        var list = new DrawList();

        // Select is lazy, so each gather runs while the assertion reads the counts. The sum is
        // taken before the next gather reuses the list.
        var counts = new[] { ShadowCasters.All, ShadowCasters.Static, ShadowCasters.Moving }.Select(which =>
        {
            list.GatherCasters(Renderers(), null, View, which);
            return list.Opaque.Sum(b => b.Count);
        });

        // The static wall and the moving box make 2 in all and 1 in each half; the transparent
        // piece and the one that casts no shadow appear in none.
        Assert.Equal(new[] { 2, 1, 1 }, counts);
    }

    [Fact]
    public void SteadyFrames_AllocateNothing_AndForgottenBatchesLendTheirStorage()
    {
        // Forty different textures force forty batches, so storage for many batches is put to the
        // test.
        var renderers = Enumerable.Range(0, 40).Select(i => Piece(new Vector3(i % 5, 0f, 10f + i), new Material { Texture = $"T{i}" })).ToList();
        var list = new DrawList(transposeMatrices: true);
        // Fetched once, outside the measured loops, so that only the draw list's own work is
        // measured.
        var all = Renderers();
        // These first frames let the batches and their arrays grow to full size before anything is
        // measured.
        for (var i = 0; i < 3; i++)
        {
            list.GatherView(all, null, View, Vector3.Zero, _default);
            list.EndFrame();
        }

        // Two stretches of frames: a fault in the draw list allocates in both, while a one-off
        // allocation of the runtime's own (a method recompiled mid-loop, seen on a busy machine) lands in one.
        var stretches = new long[2];
        for (var stretch = 0; stretch < stretches.Length; stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++)
            {
                list.GatherView(all, null, View, Vector3.Zero, _default);
                list.EndFrame();
            }

            stretches[stretch] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The smaller stretch must be zero: a single stray allocation is tolerated, one that
        // recurs in both is not.
        Assert.Equal(0, stretches.Min());

        // The old materials go unused for long enough to be forgotten; new ones take their batches.
        var empty = new List<MeshRenderer>();
        // Empty gathers leave the batches unused for 240 frames beyond the limit, a margin that
        // covers batches not being dropped on the very frame they reach it.
        for (var i = 0; i < DrawList.UnusedFrames + 240; i++)
        {
            list.GatherView(empty, null, View, Vector3.Zero, _default);
            list.EndFrame();
        }

        Assert.Equal(0, list.KeptBatches);
        for (var i = 0; i < renderers.Count; i++)
        {
            // New textures match no earlier look, so new batches are required. The materials are
            // made before measuring starts, which keeps their own allocation out of the count.
            renderers[i].SharedMaterial = new Material { Texture = $"U{i}" };
        }

        var beforeNew = GC.GetAllocatedBytesForCurrentThread();
        list.GatherView(all, null, View, Vector3.Zero, _default);
        // Forty new batches without a single byte allocated means that they took over the storage
        // of the forgotten ones.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - beforeNew);
        Assert.Equal(40, list.KeptBatches);
    }

    [Fact]
    public void MoreBlendedDrawsThanEverBefore_CountAsNewStorage_OnceOnly()
    {
        // A frame whose list of blended draws had to grow allocated: it is not a steady frame.
        var glass = new Material { Mode = RenderMode.Transparent };
        // Blended draws are not merged even with a shared material, because each needs its own
        // place in the depth order; forty pieces give forty entries.
        for (var i = 0; i < 40; i++)
        {
            Piece(new Vector3(i % 5, 0f, 10f + i), glass);
        }

        var list = new DrawList();
        var made = list.BatchesMade;
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);
        Assert.Equal(40, list.Blended.Count);
        Assert.True(list.BatchesMade > made, "the grown list was not counted");

        // An identical second gather fits the storage already grown, so the counter must stand
        // still.
        made = list.BatchesMade;
        list.GatherView(Renderers(), null, View, Vector3.Zero, _default);
        Assert.Equal(made, list.BatchesMade);
    }

    [Fact]
    public void StaticVersion_ChangesWhenStaticGeometryComesGoesOrIsMarked_NotForMovingBodies_WhichAreListedApart()
    {
        var world = RenderWorld.Of(_host.Runtime);
        // Entries in order: at the start, after adding the piece, after marking it static, after
        // disabling it and after enabling it again.
        var versions = new List<int> { world.StaticVersion };
        var moving = new List<bool>();
        var wall = Piece(Vector3.Zero, new Material());
        versions.Add(world.StaticVersion);   // a moving body: no change
        moving.Add(world.MovingMeshRenderers.Contains(wall));
        wall.Static = true;                  // marked after it was enabled, as the city builder does
        versions.Add(world.StaticVersion);
        moving.Add(world.MovingMeshRenderers.Contains(wall));
        wall.Enabled = false;
        versions.Add(world.StaticVersion);
        wall.Enabled = true;
        versions.Add(world.StaticVersion);
        // The mark is removed and the piece switched off and on, to show that an unmarked piece
        // leaves the moving list while disabled and returns once enabled.
        wall.Static = false;
        wall.Enabled = false;
        moving.Add(world.MovingMeshRenderers.Contains(wall));
        wall.Enabled = true;
        moving.Add(world.MovingMeshRenderers.Contains(wall));

        Assert.Equal(versions[0], versions[1]);
        Assert.True(versions[2] != versions[1] && versions[3] != versions[2] && versions[4] != versions[3], string.Join(", ", versions));

        // The moving casters' list follows the mark and the enabled state.
        Assert.Equal(new[] { true, false, false, true }, moving);
    }

    private List<MeshRenderer> Renderers() => RenderWorld.Of(_host.Runtime).MeshRenderers;

    /// <summary>
    /// Pieces share one box mesh, so their batches are split by material alone. Without a scale the
    /// box is 1 unit wide, and it counts as a moving body until the caller sets Static.
    /// </summary>
    private MeshRenderer Piece(Vector3 position, Material material, Vector3? scale = null)
    {
        var o = _host.Runtime.CreateObject("Piece");
        o.Position = position;
        o.LocalScale = scale ?? Vector3.One;
        o.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Box);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
