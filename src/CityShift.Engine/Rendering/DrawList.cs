using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace CityShift.Engine.Rendering;

/// <summary>
/// What one view draws of a list of mesh renderers, culled against its volume: the solid meshes in
/// batches of one mesh and look (one instanced draw each; materials that differ only in their colours
/// share a batch, each instance carrying its colours), nearest batch first and each batch's
/// instances nearest first, ground-sized pieces last, so the depth test rejects hidden pixels before
/// they are shaded; the blended meshes one by one, farthest first. Shadow casters are gathered the
/// same way, by mesh alone. Batches and their matrix arrays are kept from frame to frame; a batch
/// unused for <see cref="UnusedFrames"/> frames is forgotten and its storage reused by the next new
/// one, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    /// <summary>Frames a batch may go undrawn before it is forgotten.</summary>
    public const int UnusedFrames = 600;

    /// <summary>Half-size above which a piece counts as ground-sized: it hides little but is hidden a lot.</summary>
    public const float LargePiece = 40f;

    /// <summary>A mesh whose half-size would cover fewer pixels than this is drawn with its <see cref="Mesh.LowDetail"/> version.</summary>
    public const float LowDetailPixels = 10f;

    /// <summary>A mesh whose half-size would cover fewer pixels than this is drawn with the low-detail version of its low-detail version (in views and, seen from the view's eye, in shadow maps).</summary>
    public const float TinyPixels = 3f;

    /// <summary>A renderer whose <see cref="Renderer.DetailSize"/> would cover fewer pixels than this is left out of a view.</summary>
    public const float DetailPixels = 2f;

    internal const float LargePieceKey = 1e9f;

    private readonly Dictionary<(Mesh, Look), DrawBatch> _batches = new();
    // The lists start at a working size: one that grows is new storage, counted like a batch made.
    private readonly Stack<DrawBatch> _spare = new(32);
    private readonly List<(Mesh, Look)> _stale = new(32);
    private readonly List<DrawBatch> _opaque = new(128);
    private readonly List<BlendedDraw> _blended = new(32);
    private readonly bool _transpose;
    private readonly Material _casterMaterial = new();
    private long _frame;
    private int _listStorage;

    /// <summary>Creates a list; with <paramref name="transposeMatrices"/> the batches hold each matrix transposed (column vectors, as the device takes them).</summary>
    public DrawList(bool transposeMatrices = false)
    {
        _transpose = transposeMatrices;
        _listStorage = ListStorage();
    }

    /// <summary>The solid batches of the last gathering, in drawing order.</summary>
    public IReadOnlyList<DrawBatch> Opaque => _opaque;

    /// <summary>The blended meshes of the last gathering, farthest first.</summary>
    public IReadOnlyList<BlendedDraw> Blended => _blended;

    /// <summary>Renderers that passed culling in the last gathering.</summary>
    public int Gathered { get; private set; }

    /// <summary>Renderers in the view's volume that the last gathering left out as hidden behind an occluder.</summary>
    public int Hidden { get; private set; }

    /// <summary>
    /// Batches made anew (none kept for their mesh and material), matrix arrays and the list's own
    /// lists grown since the list was created: a frame that adds to none draws only what fitted in what
    /// was kept.
    /// </summary>
    public long BatchesMade { get; private set; }

    /// <summary>Batches kept, drawn lately or not (for tests).</summary>
    public int KeptBatches => _batches.Count;

    /// <summary>
    /// Gathers what a view sees of <paramref name="renderers"/>: those on a layer
    /// <paramref name="camera"/> shows (all without a camera) whose bounds meet <paramref name="frustum"/>.
    /// Materials marked see-through whose pieces touch an active <paramref name="region"/> mark their batch.
    /// <paramref name="pixelsPerUnit"/> is the view's pixels per world unit at distance 1 (viewport height
    /// over twice the tangent of half the field of view; 0 keeps full detail everywhere): meshes that would
    /// cover fewer than <see cref="LowDetailPixels"/> are drawn with their low-detail version, and renderers
    /// whose <see cref="Renderer.DetailSize"/> would cover fewer than <see cref="DetailPixels"/> are left out.
    /// Renderers smaller than ground-sized that a prepared <paramref name="occlusion"/> hides are left out too.
    /// </summary>
    public void GatherView(List<MeshRenderer> renderers, Camera? camera, in Frustum frustum, Vector3 eye, Material defaultMaterial, SeeThrough? region = null, float pixelsPerUnit = 0f, ViewOcclusion? occlusion = null)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        ArgumentNullException.ThrowIfNull(defaultMaterial);
        Begin();
        var seeThroughOn = region is { Active: true };
        var detail = pixelsPerUnit / LowDetailPixels;
        var tiny = pixelsPerUnit / TinyPixels;
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || (camera is not null && !camera.Shows(renderer.Layer)))
            {
                continue;
            }

            var matrix = renderer.SceneObject.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(matrix);
            if (!frustum.Intersects(bounds))
            {
                continue;
            }

            // Fine detail (window bands) on far blocks covers too few pixels to be worth a draw.
            if (renderer.DetailSize > 0f && pixelsPerUnit > 0f && TooSmall(renderer.DetailSize * pixelsPerUnit / DetailPixels, bounds, eye))
            {
                continue;
            }

            if (occlusion is not null && bounds.Extents.X < LargePiece && bounds.Extents.Z < LargePiece && occlusion.Hides(bounds))
            {
                Hidden++;
                continue;
            }

            Gathered++;
            var material = renderer.SharedMaterial ?? defaultMaterial;
            var seeThrough = seeThroughOn && material.SeeThrough && region!.Touches(bounds);
            var distance = Vector3.DistanceSquared(bounds.Center, eye);
            if (material.IsBlended)
            {
                _blended.Add(new BlendedDraw(distance, mesh, matrix, material, seeThrough));
                continue;
            }

            var size = MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
            if (mesh.LowDetail is { } coarse && detail > 0f && distance > size * size * detail * detail)
            {
                mesh = coarse.LowDetail is { } coarsest && distance > size * size * tiny * tiny ? coarsest : coarse;
            }

            Add(mesh, material, matrix, distance, size > LargePiece).SeeThrough |= seeThrough;
        }

        Finish();
    }

    /// <summary>
    /// Gathers the shadow casters among <paramref name="renderers"/> that <paramref name="which"/> names:
    /// solid renderers casting shadows, on a layer <paramref name="camera"/> shows, whose bounds meet the
    /// light's <paramref name="frustum"/>; one batch per mesh, low-detail versions where meshes have them
    /// (a shadow map's texels are larger than what they leave out). With a <paramref name="pixelsPerUnit"/>
    /// (as for <see cref="GatherView"/>) a caster that would cover fewer than <see cref="TinyPixels"/> seen
    /// from <paramref name="eye"/> casts with its coarsest version: its shadow is as far away and as small.
    /// </summary>
    public void GatherCasters(List<MeshRenderer> renderers, Camera? camera, in Frustum frustum, ShadowCasters which, Vector3 eye = default, float pixelsPerUnit = 0f)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        Begin();
        var tiny = pixelsPerUnit / TinyPixels;
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.CastShadows || (camera is not null && !camera.Shows(renderer.Layer))
                || (which == ShadowCasters.Static && !renderer.Static) || (which == ShadowCasters.Moving && renderer.Static))
            {
                continue;
            }

            if (renderer.SharedMaterial is { IsBlended: true })
            {
                continue;
            }

            var matrix = renderer.SceneObject.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(matrix);
            if (!frustum.Intersects(bounds))
            {
                continue;
            }

            Gathered++;
            if (mesh.LowDetail is { } coarse)
            {
                var size = MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z));
                mesh = coarse.LowDetail is { } coarsest && tiny > 0f && Vector3.DistanceSquared(bounds.Center, eye) > size * size * tiny * tiny ? coarsest : coarse;
            }

            Add(mesh, _casterMaterial, matrix, 0f, false);
        }

        Finish();
    }

    /// <summary>Ends a frame: now and then forgets the batches unused for a while, keeping their storage for new ones.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.LastFrame > UnusedFrames)
            {
                _stale.Add(key);
            }
        }

        foreach (var key in _stale)
        {
            if (_batches.Remove(key, out var batch))
            {
                _spare.Push(batch);
            }
        }

        _stale.Clear();
        CountListGrowth();
    }

    private void Begin()
    {
        foreach (var batch in _opaque)
        {
            batch.Listed = false;
        }

        _opaque.Clear();
        _blended.Clear();
        Gathered = 0;
        Hidden = 0;
    }

    private DrawBatch Add(Mesh mesh, Material material, in Matrix4x4 matrix, float distance, bool large)
    {
        var key = (mesh, new Look(material));
        if (!_batches.TryGetValue(key, out var batch))
        {
            if (_spare.TryPop(out batch))
            {
                batch.Reset(mesh, material);
            }
            else
            {
                batch = new DrawBatch(mesh, material);
            }

            _batches[key] = batch;
            BatchesMade++;
        }

        if (!batch.Listed)
        {
            batch.Start(_frame, material);
            _opaque.Add(batch);
        }

        var growths = batch.Growths;
        var emissive = material.EmissiveColor;
        batch.Add(new DrawInstance(_transpose ? Matrix4x4.Transpose(matrix) : matrix, material.Color.ToVector4(), new Vector4(emissive.R, emissive.G, emissive.B, 0f)), distance, large);
        BatchesMade += batch.Growths - growths;
        return batch;
    }

    private void Finish()
    {
        // Insertion sort: the order changes little from frame to frame, and it allocates nothing.
        for (var i = 1; i < _opaque.Count; i++)
        {
            var batch = _opaque[i];
            var j = i;
            while (j > 0 && _opaque[j - 1].SortKey > batch.SortKey)
            {
                _opaque[j] = _opaque[j - 1];
                j--;
            }

            _opaque[j] = batch;
        }

        foreach (var batch in _opaque)
        {
            batch.SortFrontToBack();
        }

        // Sorted as a span with a cached comparison: List.Sort with a comparer makes a delegate each call.
        if (_blended.Count > 1)
        {
            CollectionsMarshal.AsSpan(_blended).Sort(FarFirst);
        }

        CountListGrowth();
    }

    private int ListStorage() => _opaque.Capacity + _blended.Capacity + _stale.Capacity + _spare.EnsureCapacity(0);

    private void CountListGrowth()
    {
        var storage = ListStorage();
        if (storage != _listStorage)
        {
            BatchesMade++;
            _listStorage = storage;
        }
    }

    /// <summary>Whether the nearest point of <paramref name="bounds"/> lies farther from <paramref name="eye"/> than <paramref name="distance"/>.</summary>
    private static bool TooSmall(float distance, in Physics.Bounds bounds, Vector3 eye)
    {
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        return Vector3.DistanceSquared(nearest, eye) > distance * distance;
    }

    private static int FarFirst(BlendedDraw x, BlendedDraw y) => y.Distance.CompareTo(x.Distance);

    /// <summary>What a batch's materials share: all but the colour and emissive colour, which each instance carries.</summary>
    private readonly record struct Look(string ShaderName, string Texture, Vector2 TextureOffset, Vector2 TextureScale, bool SeeThrough, int RenderQueue)
    {
        public Look(Material material)
            : this(material.ShaderName, material.Texture, material.TextureOffset, material.TextureScale, material.SeeThrough, material.RenderQueue)
        {
        }
    }
}
