using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using EngineColor = CityShift.Engine.Rendering.Color;
using EngineMaterial = CityShift.Engine.Rendering.Material;
using EngineMesh = CityShift.Engine.Rendering.Mesh;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace CityShift.Engine.Raylib;

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/> with Raylib: for each camera in depth order, the sun's
/// shadow map, then the solid meshes in instanced batches (one draw per mesh and material), the
/// one-frame draws (decals), blended meshes from back to front, lines, particles and lamps. Meshes,
/// renderers and lamps outside the camera's view volume are skipped. World positions stay in the
/// engine's left-handed axes all the way to the shaders; the projection matrix alone maps view space
/// to the device's clip space (see <see cref="ToDevice"/>). Needs an open window. A steady frame
/// allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // The share of a view's solid batches handed to the rasteriser before the rest is submitted. Measured
    // on llvmpipe (Easy 0, alternating runs): one flush a third of the way in lowers the median frame by
    // about 7 % and the 99th percentile by about 10 %; a flush every few batches gains nothing, since
    // the driver then makes this thread wait for earlier parts, and its worker threads compete with
    // this one for the cores while they shade.
    private const float FirstPartOfSolids = 0.3f;

    private static readonly bool[] Textured = { false, true };

    // Maps engine clip space (depth 0..1) to OpenGL's (depth -1..1).
    private static readonly Matrix4x4 DepthToDevice = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly DrawList _view = new();
    private readonly ViewOcclusion _occlusion = new();
    private readonly DrawList _staticCasters = new();
    private readonly DrawList _movingCasters = new();
    private readonly StaticShadowArea _shadowArea = new();
    private readonly List<Camera> _cameras = new();
    private readonly Vector3[] _ribbon = new Vector3[1024];
    private readonly EngineMaterial _defaultMaterial = new();
    private readonly EngineMaterial _defaultParticleMaterial = new(Rendering.Shader.ParticlesName) { Texture = "Builtin/Soft", Mode = RenderMode.Transparent };
    private readonly GpuMeshes _meshes = new();
    private readonly InstanceBuffer _viewInstances = new();
    private readonly InstanceBuffer _staticInstances = new();
    private readonly InstanceBuffer _movingInstances = new();
    private readonly TextureCache _textures;
    private readonly ILog? _log;

    // The lit shader's variants (see Lit): with or without the shadow lookup, the see-through test and the material's texture.
    private readonly LitShader[] _litShaders = new LitShader[8];
    private bool _loaded;
    private RlShader _depth;
    private RlShader _decal;
    private bool _seeThroughOn;
    private RlMaterial _depthMaterial;
    private RlMaterial _decalMaterial;
    private DecalLocations _decalLoc;
    private ShadowTarget _staticShadow;
    private ShadowTarget _movingShadow;
    private uint _movingShadowTexture;
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsOn;
    private FragmentCounter? _fragments;
    private bool _fragmentsTried;

    // Instance matrices go to the device as the engine holds them: the rows of a row-vector matrix
    // read as the columns of a shader's mat4 are its column-vector transpose.

    // The instanced pass under way: its buffer, view-projection (device, column vectors), and what is bound.
    private InstanceBuffer? _pass;
    private Matrix4x4 _passViewProjection;
    private uint _passShader;
    private uint _passTexture0;
    private uint _passTexture1;
    private uint _passTexture2;

    /// <summary>Creates a renderer; its device resources load on the first frame.</summary>
    public RaylibRenderer(string dataRoot, ILog? log = null)
    {
        _textures = new TextureCache(dataRoot, log);
        _log = log;
    }

    /// <summary>Engine meshes that have a copy on the device now (for the reload benchmark).</summary>
    public int DeviceMeshCount => _meshes.Count;

    /// <summary>Side of the square sun shadow map in pixels.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>Number of instanced draw calls in the last frame (for benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Number of mesh renderers drawn in the last frame after culling.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Number of mesh renderers in a view's volume that the last frame left out as hidden behind a building (for benchmarks).</summary>
    public int HiddenRenderers { get; private set; }

    /// <summary>Number of triangles submitted in the last frame, shadow passes included (for benchmarks).</summary>
    public long Triangles { get; private set; }

    /// <summary>Milliseconds the last frame's drawing took on the calling thread: gathering, and handing the draws to the driver (for benchmarks).</summary>
    public double SubmitMilliseconds { get; private set; }

    /// <summary>Bytes the last frame's drawing allocated on the calling thread (for benchmarks and tests).</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// Whether the last frame drew only what earlier frames had drawn: no batch made or grown, no mesh
    /// new to the device cache (a new version of a kept mesh is copied into what it has), no texture
    /// loaded. Such a steady frame allocates nothing.
    /// </summary>
    public bool SteadyFrame { get; private set; }

    /// <summary>Milliseconds of <see cref="SubmitMilliseconds"/> spent on the shadow maps (for benchmarks).</summary>
    public double ShadowMilliseconds { get; private set; }

    /// <summary>Whether the views' fragments are counted through the driver's queries (for benchmarks; see <see cref="FragmentShaderRuns"/>).</summary>
    public bool CountFragments { get; set; }

    /// <summary>Whether the driver counts fragment-shader runs; false until the first frame with <see cref="CountFragments"/>.</summary>
    public bool CountsFragmentShaderRuns => _fragments?.CountsShaderRuns ?? false;

    /// <summary>Fragment-shader runs in the views (shadow maps left out) of the frame before the one drawn last, or -1 when not counted.</summary>
    public long FragmentShaderRuns => _fragments?.ShaderRuns ?? -1;

    /// <summary>Of <see cref="FragmentShaderRuns"/>, those of the one-frame draws (decals), or -1 when not counted.</summary>
    public long OneFrameShaderRuns => _fragments?.OneFrameShaderRuns ?? -1;

    /// <summary>One-frame draws (decals) in the last frame (for benchmarks).</summary>
    public int OneFrameDraws { get; private set; }

    /// <summary>Milliseconds the last frame's one-frame draws (decals) took to hand to the driver (for benchmarks).</summary>
    public double OneFrameMilliseconds { get; private set; }

    /// <summary>Samples that passed the depth test in the views of the frame before the one drawn last, or -1 when not counted.</summary>
    public long SamplesPassed => _fragments?.SamplesPassed ?? -1;

    /// <summary>Number of times the kept shadow map of static geometry has been drawn (for benchmarks).</summary>
    public int StaticShadowRefreshes => _shadowArea.Refreshes;

    /// <summary>
    /// Maps an engine view-projection (row vectors, depth 0..1) to the device: the one place where
    /// the engine's conventions meet OpenGL's. Pass the result's transpose to Raylib.
    /// </summary>
    public static Matrix4x4 ToDevice(in Matrix4x4 engineProjection) => engineProjection * DepthToDevice;

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var made = NewThings();
        try
        {
            RenderWorldViews(RenderWorld.Of(runtime));
        }
        finally
        {
            SubmitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            SteadyFrame = NewThings() == made;
        }
    }

    /// <summary>What has been made anew so far: batches made or grown, meshes taken into the device cache, textures loaded, and the fragment counter once asked for.</summary>
    private long NewThings() => _view.BatchesMade + _staticCasters.BatchesMade + _movingCasters.BatchesMade + _meshes.Added + _textures.Count + (_fragmentsTried ? 1 : 0);

    /// <summary>Draws every enabled camera's view of <paramref name="world"/>, in depth order.</summary>
    private void RenderWorldViews(RenderWorld world)
    {
        world.ScreenSize = new Vector2(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        EnsureLoaded();
        DrawCalls = 0;
        DrawnRenderers = 0;
        HiddenRenderers = 0;
        Triangles = 0;
        ShadowMilliseconds = 0;
        OneFrameDraws = 0;
        OneFrameMilliseconds = 0;
        if (CountFragments && !_fragmentsTried)
        {
            _fragmentsTried = true;
            _fragments = FragmentCounter.TryCreate();
        }

        _fragments?.BeginFrame();
        _cameras.Clear();
        foreach (var camera in world.Cameras)
        {
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _cameras.Insert(at, camera);
        }

        if (_cameras.Count == 0)
        {
            var settings = world.Settings ?? RenderSettings.Default;
            Raylib_cs.Raylib.ClearBackground(ToRl(settings.HorizonColor));
            return;
        }

        foreach (var camera in _cameras)
        {
            var rect = camera.PixelRect;
            var view = camera.ViewMatrix;
            var projection = camera.ProjectionMatrix;
            DrawView(world, world.MeshRenderers, camera, view, projection, rect, camera.SceneObject.Position, camera.SceneObject.Rotation);
        }

        EndFrame();
    }

    // Forgets batches of materials or meshes not drawn for a while (per-object material copies of
    // destroyed objects), and lets the mesh cache do the same.
    private void EndFrame()
    {
        _meshes.EndFrame();
        _view.EndFrame();
        _staticCasters.EndFrame();
        _movingCasters.EndFrame();
    }

    /// <summary>
    /// Renders a thumbnail of <paramref name="template"/> (a vehicle, for the shop and garage sprites):
    /// the template is built under an inactive holder, so none of its components wake up, drawn with
    /// <see cref="RenderThumbnail(Scenes.SceneObject, int, int)"/>, and destroyed again.
    /// </summary>
    public RenderTexture2D RenderThumbnail(Runtime runtime, ObjectTemplate template, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(template);
        var holder = runtime.CreateObject("Thumbnail Stage");
        holder.SetActive(false);
        try
        {
            var built = runtime.Instantiate(template, holder);
            return RenderThumbnail(built, width, height);
        }
        finally
        {
            runtime.DestroyImmediate(holder);
        }
    }

    /// <summary>
    /// Draws the mesh renderers under <paramref name="root"/> (active or not) into a new render texture,
    /// seen from the front-right and slightly above, framed to fit, on a transparent background. Used for
    /// vehicle thumbnails: instantiate the template under an inactive holder (so none of its code runs),
    /// call this, then destroy the holder. Unload the texture with <c>UnloadRenderTexture</c>.
    /// Texture rows run bottom-up (draw it with a negative source height).
    /// </summary>
    public RenderTexture2D RenderThumbnail(Scenes.SceneObject root, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(root);
        EnsureLoaded();
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        renderers.RemoveAll(r => !r.Enabled || !ActiveUpTo(r.SceneObject, root)); // parts the template hides stay hidden
        Bounds? bounds = null;
        foreach (var renderer in renderers)
        {
            if (renderer.Mesh is null)
            {
                continue;
            }

            var b = renderer.Bounds;
            bounds = bounds is { } so ? so.Encapsulate(b) : b;
        }

        var box = bounds ?? new Bounds(root.Position, Vector3.One);
        var direction = Vector3.Normalize(new Vector3(-0.8f, -0.45f, -1f)); // looking back at the front-right corner
        var rotation = Scenes.Euler.LookRotation(direction, Vector3.UnitY);
        var fov = 30f;
        var tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f) * 0.92f; // a little margin
        var tanH = tanV * width / height;

        // Back off until every corner of the box is inside the view.
        var toView = Quaternion.Inverse(rotation);
        var distance = 0.1f;
        var depth = 0f;
        for (var corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f) * box.Extents;
            var p = Vector3.Transform(offset, toView);
            distance = MathF.Max(distance, MathF.Max((MathF.Abs(p.X) / tanH) - p.Z, (MathF.Abs(p.Y) / tanV) - p.Z));
            depth = MathF.Max(depth, MathF.Abs(p.Z));
        }

        var eye = box.Center - (direction * distance);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, box.Center, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180f, (float)width / height, Math.Max(0.05f, distance - depth - 0.1f), distance + depth + 0.1f);
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var list = new List<MeshRenderer>(renderers);
        DrawView(null, list, null, view, projection, new Vector4(0, 0, width, height), eye, rotation, thumbnail: true);
        Raylib_cs.Raylib.EndTextureMode();
        return target;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _meshes.Dispose();
        _fragments?.Dispose();
        _viewInstances.Dispose();
        _staticInstances.Dispose();
        _movingInstances.Dispose();
        _textures.Dispose();
        _staticShadow.Unload();
        _movingShadow.Unload();
        foreach (var lit in _litShaders)
        {
            Raylib_cs.Raylib.UnloadShader(lit.Shader);
        }

        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_decal);
        _loaded = false;
    }

    private static bool ActiveUpTo(Scenes.SceneObject node, Scenes.SceneObject root)
    {
        for (var o = node; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf && !ReferenceEquals(o, root))
            {
                return false;
            }

            if (ReferenceEquals(o, root))
            {
                return true;
            }
        }

        return true;
    }

    private static RlColor ToRl(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static void SetVec3(RlShader shader, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private static void SetVec4(RlShader shader, int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);

    private static void SetVec2(RlShader shader, int loc, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec2);

    private static void SetFloat(RlShader shader, int loc, float v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ToDevice(projection)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        for (var i = 0; i < _litShaders.Length; i++)
        {
            _litShaders[i] = new LitShader(ShaderSources.LitVariant(shadows: (i & 1) != 0, seeThrough: (i & 2) != 0, textured: (i & 4) != 0));
        }

        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _decal = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.DecalFragment);
        foreach (var shader in new[] { _depth, _decal })
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        _decalLoc = new DecalLocations(_decal);
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _decalMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _decalMaterial.Shader = _decal;
        _loaded = true;
        if (!Array.TrueForAll(_litShaders, l => Raylib_cs.Raylib.IsShaderValid(l.Shader)) || !Raylib_cs.Raylib.IsShaderValid(_decal))
        {
            _log?.Error("The lit, see-through or decal shader did not compile; drawing may be wrong.");
        }
    }

    /// <summary>The lit shader's variant for a draw.</summary>
    private LitShader Lit(bool seeThrough, bool textured) => _litShaders[(_shadowsOn ? 1 : 0) + (seeThrough ? 2 : 0) + (textured ? 4 : 0)];

    /// <summary>Makes both shadow targets (the kept map of what never moves, the frame's map of what moves) <paramref name="size"/> square; true when they were made anew (the kept map is then empty).</summary>
    private bool EnsureShadowTargets(int size)
    {
        if (_staticShadow.Frame != 0 && _staticShadow.Depth.Width == size)
        {
            return false;
        }

        _staticShadow.Unload();
        _movingShadow.Unload();
        _staticShadow = ShadowTarget.Load(size, _log);
        _movingShadow = ShadowTarget.Load(size, _log);
        return true;
    }

    private void DrawView(RenderWorld? world, List<MeshRenderer> renderers, Camera? camera, Matrix4x4 view, Matrix4x4 projection, Vector4 rect, Vector3 eye, Quaternion rotation, bool thumbnail = false)
    {
        var settings = world?.Settings ?? RenderSettings.Default;
        var sun = world?.Sun;
        var viewProjection = view * projection;
        var frustum = new Frustum(viewProjection);
        var pixelsPerUnit = camera is null ? 0f : rect.W / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f));

        // The sun's shadow map, centred in front of the camera.
        _shadowsOn = !thumbnail && (camera?.Shadows ?? true) && sun is { Shadows: true } && sun.Intensity > 0f && settings.ShadowDistance > 0f && GlFunctions.CanCompareDepth;
        if (_shadowsOn)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawShadowMap(world, renderers, camera, sun!, settings, eye, Vector3.Transform(Vector3.UnitZ, rotation), pixelsPerUnit);
            ShadowMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        var counted = !thumbnail && CountFragments ? _fragments : null;
        counted?.BeginView();
        var screenHeight = Raylib_cs.Raylib.GetRenderHeight();
        var clear = thumbnail ? ClearMode.Color : camera?.Clear ?? ClearMode.Sky;
        var x = (int)rect.X;
        var y = (int)rect.Y;
        var w = (int)rect.Z;
        var h = (int)rect.W;
        if (!thumbnail)
        {
            Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
            if (clear == ClearMode.DepthOnly)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                // The sky's gradient comes after the solid meshes, only where they left the view empty.
                Raylib_cs.Raylib.ClearBackground(ToRl(clear == ClearMode.Color ? camera!.BackgroundColor : settings.HorizonColor));
            }

            Raylib_cs.Raylib.EndScissorMode();
            Rlgl.Viewport(x, screenHeight - y - h, w, h);
        }

        Begin3D(view, projection);
        var region = world?.SeeThrough;
        _seeThroughOn = !thumbnail && region is { Active: true };
        foreach (var textured in Textured)
        {
            SetFrameUniforms(Lit(seeThrough: false, textured), settings, sun, eye, thumbnail);
            if (_seeThroughOn)
            {
                SetFrameUniforms(Lit(seeThrough: true, textured), settings, sun, eye, thumbnail);
                Lit(seeThrough: true, textured).SetRegion(region!);
            }
        }

        // Solid meshes in instanced batches; blended ones wait for a sorted pass.
        if (thumbnail)
        {
            _occlusion.Clear();
        }
        else
        {
            _occlusion.Prepare(world?.Occluders, camera, viewProjection, eye, _seeThroughOn ? region : null);
        }

        _view.GatherView(renderers, camera, frustum, eye, _defaultMaterial, _seeThroughOn ? region : null, pixelsPerUnit, _occlusion);
        DrawnRenderers += _view.Gathered;
        HiddenRenderers += _view.Hidden;
        _viewInstances.Begin(ViewInstanceCount(world));
        DrawOpaque(view * ToDevice(projection));
        if (clear == ClearMode.Sky && _occlusion.Sky.Count > 0)
        {
            DrawSky(settings, view, projection, _occlusion.Sky);
        }

        // One-frame draws (decals) over the solid geometry.
        if (world is not null)
        {
            var draws = world.FrameDraws;
            if (draws.Count > 0)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                counted?.EndView();
                counted?.BeginView(oneFrame: true);
                DrawOneFrame(draws, camera, view * ToDevice(projection), rect);
                counted?.EndView();
                counted?.BeginView();
                OneFrameMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
        }

        DrawBlended(view * ToDevice(projection));

        if (world is not null)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            DrawLines(world, camera, frustum, eye);
            DrawParticles(world, camera, frustum, right, up);
            DrawLamps(world, camera, frustum, right, up);
        }

        Raylib_cs.Raylib.EndMode3D();
        counted?.EndView();
        if (!thumbnail)
        {
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), screenHeight);
        }
    }

    /// <summary>
    /// The one-frame draws (decals) over the solid geometry, without writing depth. A decal draw is
    /// held to the screen rectangle of its projection box, so a large mesh under a small decal shades
    /// only the pixels the box can reach.
    /// </summary>
    private void DrawOneFrame(IReadOnlyList<MeshDraw> draws, Camera? camera, in Matrix4x4 viewProjection, Vector4 rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        BeginPass(_viewInstances, viewProjection);
        var screenHeight = Raylib_cs.Raylib.GetRenderHeight();
        for (var i = 0; i < draws.Count; i++)
        {
            var draw = draws[i];
            if (camera is not null && !camera.Shows(draw.Layer))
            {
                continue;
            }

            var box = draw.Material.ShaderName == Rendering.Shader.DecalName ? DecalScreenRect(draw.Material.GetMatrix("_ProjectionMatrix"), viewProjection, rect) : null;
            var clipped = box is not null;
            if (box is { } b)
            {
                if (b.Z <= 0 || b.W <= 0)
                {
                    continue;
                }

                // Rlgl's scissor counts rows from the bottom of the window.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)b.X, screenHeight - (int)(b.Y + b.W), (int)b.Z, (int)b.W);
            }

            var instance = Single(draw.Matrix, draw.Material);
            DrawBatch(draw.Mesh, draw.Material, &instance, 1);
            OneFrameDraws++;
            if (clipped)
            {
                Rlgl.DisableScissorTest();
            }
        }

        EndPass();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The window rectangle (x, y from the top, width, height; whole pixels, inside the viewport
    /// <paramref name="rect"/>) that the decal box of <paramref name="projection"/> covers, or null when
    /// the box reaches behind the eye or cannot be inverted (the draw is then not held in).
    /// </summary>
    internal static Vector4? DecalScreenRect(in Matrix4x4 projection, in Matrix4x4 viewProjection, Vector4 rect)
    {
        if (!Matrix4x4.Invert(projection, out var toWorld))
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var box = new Vector4((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f, 1f);
            var world = Vector4.Transform(box, toWorld);
            var clip = Vector4.Transform(new Vector4(world.X / world.W, world.Y / world.W, world.Z / world.W, 1f), viewProjection);
            if (clip.W <= 1e-4f)
            {
                return null;
            }

            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        // NDC y runs up; window rows run down. One pixel of margin on each side.
        var x0 = MathF.Floor(rect.X + ((Math.Clamp(min.X, -1f, 1f) + 1f) * 0.5f * rect.Z)) - 1f;
        var x1 = MathF.Ceiling(rect.X + ((Math.Clamp(max.X, -1f, 1f) + 1f) * 0.5f * rect.Z)) + 1f;
        var y0 = MathF.Floor(rect.Y + ((1f - Math.Clamp(max.Y, -1f, 1f)) * 0.5f * rect.W)) - 1f;
        var y1 = MathF.Ceiling(rect.Y + ((1f - Math.Clamp(min.Y, -1f, 1f)) * 0.5f * rect.W)) + 1f;
        x0 = MathF.Max(x0, rect.X);
        y0 = MathF.Max(y0, rect.Y);
        x1 = MathF.Min(x1, rect.X + rect.Z);
        y1 = MathF.Min(y1, rect.Y + rect.W);
        return new Vector4(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Instances the view may draw this frame: its solid batches, blended meshes and one-frame draws.</summary>
    private int ViewInstanceCount(RenderWorld? world)
    {
        var count = _view.Blended.Count + (world?.FrameDraws.Count ?? 0);
        var opaque = _view.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            count += opaque[i].Count;
        }

        return count;
    }

    /// <summary>
    /// The solid batches, in the draw list's order (nearest first, ground last). The first part is
    /// handed to the rasteriser once drawn (<see cref="FirstPartOfSolids"/>), so that a software
    /// rasteriser works on it while the rest is submitted.
    /// </summary>
    private void DrawOpaque(in Matrix4x4 viewProjection)
    {
        var opaque = _view.Opaque;
        var firstPart = (int)(opaque.Count * FirstPartOfSolids);
        BeginPass(_viewInstances, viewProjection);
        for (var i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            DrawBatch(batch.Mesh, batch.Material, batch.Instances, batch.Count, batch.SeeThrough);
            if (i == firstPart)
            {
                FlushPass();
            }
        }

        EndPass();
    }

    /// <summary>The blended meshes, farthest first, without writing depth.</summary>
    private void DrawBlended(in Matrix4x4 viewProjection)
    {
        var blended = _view.Blended;
        if (blended.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        BeginPass(_viewInstances, viewProjection);
        for (var i = 0; i < blended.Count; i++)
        {
            var item = blended[i];
            Rlgl.SetBlendMode(item.Material.Mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var instance = Single(item.Matrix, item.Material);
            DrawBatch(item.Mesh, item.Material, &instance, 1, item.SeeThrough);
        }

        EndPass();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Starts a run of instanced draws from <paramref name="buffer"/> seen through
    /// <paramref name="viewProjection"/> (engine rows, device depth): the immediate-mode batch is
    /// flushed, and shaders and textures are then bound only when a draw needs others.
    /// </summary>
    private void BeginPass(InstanceBuffer buffer, in Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        _pass = buffer;
        _passViewProjection = Matrix4x4.Transpose(viewProjection);
        ForgetBound();
    }

    /// <summary>Hands the pass's draws so far to the rasteriser; the next draw binds its shader and textures again (Raylib's flush unbinds them).</summary>
    private void FlushPass()
    {
        GlFunctions.Flush();
        ForgetBound();
    }

    /// <summary>Forgets what the pass has bound, so the next draw binds its shader and textures.</summary>
    private void ForgetBound()
    {
        _passShader = 0;
        _passTexture0 = 0;
        _passTexture1 = 0;
        _passTexture2 = 0;
    }

    /// <summary>Ends a run of instanced draws: leaves no vertex array, buffer, shader or texture bound, for the immediate mode after it.</summary>
    private void EndPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (_passTexture2 != 0)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
        }

        if (_passTexture1 != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _pass = null;
    }

    /// <summary>Binds <paramref name="shader"/> unless it is bound, giving it the pass's view-projection.</summary>
    private void UseShader(RlShader shader)
    {
        if (_passShader == shader.Id)
        {
            return;
        }

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], _passViewProjection);
        _passShader = shader.Id;
    }

    /// <summary>
    /// Binds the material's texture to unit 0 and, for the lit shader, the kept and the frame's shadow
    /// maps (or white) to units 1 and 2, where they differ from what is bound.
    /// </summary>
    private void BindTextures(uint texture0, uint texture1, uint texture2)
    {
        // Both shadow units are looked at (no short-circuit); binding either leaves its unit active.
        var slotMoved = BindUnit(2, texture2, ref _passTexture2) | BindUnit(1, texture1, ref _passTexture1);
        if (texture0 != _passTexture0 || slotMoved)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture0);
            _passTexture0 = texture0;
        }
    }

    /// <summary>Binds <paramref name="texture"/> to unit <paramref name="slot"/> unless it is none or already bound there; true when it bound it (that unit is then active).</summary>
    private static bool BindUnit(int slot, uint texture, ref uint bound)
    {
        if (texture == 0 || texture == bound)
        {
            return false;
        }

        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        bound = texture;
        return true;
    }

    /// <summary>Draws <paramref name="count"/> instances of <paramref name="device"/> with the bound shader, their matrices appended to the pass's buffer.</summary>
    private void DrawInstances(in RlMesh device, DrawInstance* instances, int count)
    {
        var first = _pass!.Append(instances, count);
        Rlgl.EnableVertexArray(device.VaoId);
        _pass.Bind(first);
        Rlgl.DrawVertexArrayElementsInstanced(0, device.TriangleCount * 3, null, count);
        DrawCalls++;
        Triangles += (long)device.TriangleCount * count;
    }

    /// <summary>
    /// The sky's gradient from the top of the viewport to its bottom, drawn at the far plane against the
    /// depth buffer after the solid meshes: only pixels they left empty are filled, and only over the
    /// <paramref name="region"/> where sky may show (none at all in a view that looks down on the city).
    /// </summary>
    private static void DrawSky(RenderSettings settings, in Matrix4x4 view, in Matrix4x4 projection, SkyRegion region)
    {
        // The corners are given in clip space: no view or projection for this one draw.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (var piece = 0; piece < region.Count; piece++)
        {
            var corners = region.Piece(piece);
            for (var i = 1; i + 1 < corners.Length; i++)
            {
                SkyCorner(corners[0], settings);
                SkyCorner(corners[i], settings);
                SkyCorner(corners[i + 1], settings);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ToDevice(projection)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>A corner of the sky, coloured as the gradient from the viewport's bottom (the horizon's colour) to its top is at its height.</summary>
    private static void SkyCorner(Vector2 corner, RenderSettings settings)
    {
        var colour = ToRl(EngineColor.Lerp(settings.HorizonColor, settings.SkyColor, (corner.Y + 1f) * 0.5f));
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex3f(corner.X, corner.Y, 1f);
    }

    private void DrawBatch(EngineMesh mesh, EngineMaterial material, DrawInstance[] instances, int count, bool seeThrough)
    {
        fixed (DrawInstance* p = instances)
        {
            DrawBatch(mesh, material, p, count, seeThrough);
        }
    }

    /// <summary>One instance of a mesh drawn on its own, with its material's colours.</summary>
    private static DrawInstance Single(in Matrix4x4 matrix, EngineMaterial material) =>
        new(matrix, material.Color.ToVector4(), new Vector4(material.EmissiveColor.R, material.EmissiveColor.G, material.EmissiveColor.B, 0f));

    /// <summary>Draws instances of a mesh; <paramref name="seeThrough"/> picks the lit shader's see-through variant.</summary>
    private void DrawBatch(EngineMesh mesh, EngineMaterial material, DrawInstance* instances, int count, bool seeThrough = false)
    {
        if (!_meshes.TryGet(mesh, out var device))
        {
            return;
        }

        var texture = _textures.Get(material.Texture);
        var texTransform = new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
        RlShader shader;
        uint second = 0;
        uint third = 0;
        if (material.ShaderName == Rendering.Shader.DecalName)
        {
            shader = _decal;
            UseShader(shader);
            Uniform(_decalLoc.TexTransform, texTransform);
            Uniform(_decalLoc.Emissive, Rgb(material.EmissiveColor));
            Rlgl.SetUniformMatrix(_decalLoc.ProjectionMatrix, Matrix4x4.Transpose(material.GetMatrix("_ProjectionMatrix")));
            Uniform(_decalLoc.ProjectionDirection, material.GetVector("_ProjectionDirection"));
        }
        else
        {
            // Only scenery near the line of sight takes the variant with the test: a shader that may
            // discard loses the early depth test, which the rest of the scene keeps.
            var lit = Lit(seeThrough, textured: material.Texture.Length > 0);
            shader = lit.Shader;
            UseShader(shader);
            Uniform(lit.Loc.TexTransform, texTransform);
            Uniform(lit.Loc.Unlit, material.ShaderName == Rendering.Shader.StandardName ? 0f : 1f);
            second = _shadowsOn ? _staticShadow.Depth.Id : _textures.White.Id;
            third = _shadowsOn ? _movingShadowTexture : _textures.White.Id;
        }

        // The lit shader takes the colours from each instance; the decal's from its material.
        Uniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], material.Color.ToVector4());
        BindTextures(texture.Id, second, third);
        DrawInstances(device, instances, count);
    }

    private static void Uniform(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    private static void Uniform(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void Uniform(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private void SetFrameUniforms(LitShader lit, RenderSettings settings, Light? sun, Vector3 eye, bool thumbnail)
    {
        var shader = lit.Shader;
        var loc = lit.Loc;
        var sunDirection = sun is not null ? Vector3.Normalize(sun.SceneObject.Forward) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var sunColor = sun is not null ? Rgb(sun.Color) * sun.Intensity : (thumbnail ? new Vector3(0.9f) : Vector3.Zero);
        SetVec3(shader, loc.SunDirection, sunDirection);
        SetVec3(shader, loc.SunColor, sunColor);
        SetVec3(shader, loc.AmbientSky, Rgb(settings.AmbientSkyColor));
        SetVec3(shader, loc.AmbientGround, Rgb(settings.AmbientGroundColor));
        SetVec3(shader, loc.ViewPos, eye);
        SetVec3(shader, loc.FogColor, Rgb(settings.FogColor));
        SetVec2(shader, loc.FogRange, settings.Fog && !thumbnail ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero);
        if (_shadowsOn)
        {
            SetFloat(shader, loc.ShadowTexel, 1f / _movingShadow.Depth.Width);
            SetFloat(shader, loc.ShadowStrength, sun?.ShadowStrength ?? 0f);
            Raylib_cs.Raylib.SetShaderValueMatrix(shader, loc.LightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
        }
    }

    /// <summary>
    /// The sun's shadow maps over the area in front of the camera. What never moves is drawn into a kept
    /// map only when <see cref="StaticShadowArea"/> asks (the map covers the area grown by a step, at the
    /// same texel size); the moving bodies are drawn each frame into a second map over the same area,
    /// and the lit shader takes the darker of the two. With no moving body in the light's view the kept
    /// map stands in for the second.
    /// </summary>
    private void DrawShadowMap(RenderWorld? world, List<MeshRenderer> renderers, Camera? camera, Light sun, RenderSettings settings, Vector3 eye, Vector3 forward, float pixelsPerUnit)
    {
        var size = (int)MathF.Ceiling(ShadowMapSize * StaticShadowArea.Growth);
        if (EnsureShadowTargets(size))
        {
            _shadowArea.Invalidate();
        }

        var wanted = settings.ShadowDistance * 0.5f;
        var direction = Vector3.Normalize(sun.SceneObject.Forward);
        var refresh = _shadowArea.Update(eye + (forward * wanted), wanted, direction, world?.StaticVersion ?? 0, camera);
        var radius = _shadowArea.Radius;
        var centre = _shadowArea.Centre;
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var back = (radius * 2f) + 60f;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - (direction * back), centre, up);
        var projection = Matrix4x4.CreateOrthographicLeftHanded(radius * 2f, radius * 2f, 0.5f, back + (radius * 2f));

        // Snap to whole texels so the shadows do not shift by part of a texel when the kept map moves.
        var origin = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), view * projection);
        var half = size * 0.5f;
        projection.M41 += (MathF.Round(origin.X * half) - (origin.X * half)) / half;
        projection.M42 += (MathF.Round(origin.Y * half) - (origin.Y * half)) / half;
        var lightViewProjection = view * projection;
        _lightViewProjection = ToDevice(lightViewProjection);
        var frustum = new Frustum(lightViewProjection);

        if (refresh)
        {
            _staticCasters.GatherCasters(renderers, camera, frustum, ShadowCasters.Static);
            DrawCasters(_staticShadow, _staticCasters, _staticInstances, view, projection, clear: true);
        }

        _movingCasters.GatherCasters(world?.MovingMeshRenderers ?? renderers, camera, frustum, ShadowCasters.Moving, eye, pixelsPerUnit);
        if (_movingCasters.Opaque.Count == 0)
        {
            _movingShadowTexture = _staticShadow.Depth.Id;
        }
        else
        {
            DrawCasters(_movingShadow, _movingCasters, _movingInstances, view, projection, clear: true);
            _movingShadowTexture = _movingShadow.Depth.Id;
        }
    }

    /// <summary>Draws the batches of <paramref name="casters"/> into the depth of <paramref name="target"/>.</summary>
    private void DrawCasters(ShadowTarget target, DrawList casters, InstanceBuffer buffer, in Matrix4x4 view, in Matrix4x4 projection, bool clear)
    {
        Raylib_cs.Raylib.BeginTextureMode(target.AsRenderTexture());
        if (clear)
        {
            Raylib_cs.Raylib.ClearBackground(RlColor.White);
        }

        Begin3D(view, projection);
        var batches = casters.Opaque;
        var count = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            count += batches[i].Count;
        }

        buffer.Begin(count);
        BeginPass(buffer, view * ToDevice(projection));
        UseShader(_depth);
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (_meshes.TryGet(batch.Mesh, out var device))
            {
                fixed (DrawInstance* p = batch.Instances)
                {
                    DrawInstances(device, p, batch.Count);
                }
            }
        }

        EndPass();
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void DrawLines(RenderWorld world, Camera? camera, in Frustum frustum, Vector3 eye)
    {
        var lines = world.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in lines)
        {
            if ((camera is not null && !camera.Shows(line.Layer)) || line.PositionCount < 2 || !frustum.Intersects(line.Bounds))
            {
                continue;
            }

            var written = line.BuildRibbon(eye, _ribbon);
            var material = line.SharedMaterial ?? _defaultMaterial;
            Rlgl.SetTexture(_textures.Get(material.Texture).Id);
            Rlgl.Begin(DrawMode.Quads);
            var points = written / 2;
            for (var i = 0; i + 1 < points; i++)
            {
                var c0 = ToRl(EngineColor.Lerp(line.StartColor, line.EndColor, (float)i / (points - 1)) * material.Color);
                var c1 = ToRl(EngineColor.Lerp(line.StartColor, line.EndColor, (float)(i + 1) / (points - 1)) * material.Color);
                QuadVertex(_ribbon[2 * i], c0, 0f, 0f);
                QuadVertex(_ribbon[(2 * i) + 1], c0, 0f, 1f);
                QuadVertex(_ribbon[(2 * i) + 3], c1, 1f, 1f);
                QuadVertex(_ribbon[(2 * i) + 2], c1, 1f, 0f);
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderWorld world, Camera? camera, in Frustum frustum, Vector3 right, Vector3 up)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }

        BeginSprites();
        foreach (var system in systems)
        {
            if (system.ParticleCount == 0 || (camera is not null && !camera.Shows(system.Layer)) || !frustum.Intersects(system.Bounds))
            {
                continue;
            }

            var material = system.SharedMaterial ?? _defaultParticleMaterial;
            Rlgl.SetBlendMode(material.Mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_textures.Get(material.Texture).Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var particle in system.Particles)
            {
                Billboard(system.WorldPosition(particle), right, up, system.SizeOf(particle) * 0.5f, ToRl(system.ColorOf(particle) * material.Color));
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }

        EndSprites();
    }

    private void DrawLamps(RenderWorld world, Camera? camera, in Frustum frustum, Vector3 right, Vector3 up)
    {
        var lamps = world.Lamps;
        if (lamps.Count == 0)
        {
            return;
        }

        BeginSprites();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_textures.Get("Builtin/Glow").Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var lamp in lamps)
        {
            if (!lamp.IsLit || (camera is not null && !camera.Shows(lamp.SceneObject.Layer)))
            {
                continue;
            }

            var centre = lamp.WorldPosition;
            var size = lamp.Size * 0.5f;
            if (!frustum.Intersects(new Bounds(centre, new Vector3(size * 2f))))
            {
                continue;
            }

            Billboard(centre, right, up, size, ToRl(lamp.Color));
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        EndSprites();
    }

    /// <summary>Camera-facing sprites (particles, lamps) are drawn over the scene without writing depth, both sides.</summary>
    private static void BeginSprites()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndSprites()
    {
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One camera-facing square of half-size <paramref name="halfSize"/> inside a quads batch.</summary>
    private static void Billboard(Vector3 centre, Vector3 right, Vector3 up, float halfSize, RlColor color)
    {
        var r = right * halfSize;
        var u = up * halfSize;
        QuadVertex(centre - r - u, color, 0f, 1f);
        QuadVertex(centre + r - u, color, 1f, 1f);
        QuadVertex(centre + r + u, color, 1f, 0f);
        QuadVertex(centre - r + u, color, 0f, 0f);
    }

    private static void QuadVertex(Vector3 p, RlColor color, float u, float v)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>One variant of the lit shader, its material and its uniform locations.</summary>
    private sealed class LitShader
    {
        public LitShader(string fragment)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, fragment);
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1] = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadowMap");
            Loc = new LitLocations(Shader);

            // The material's texture on unit 0, the kept shadow map on unit 1, the frame's on unit 2.
            var unit = 1;
            var movingUnit = 2;
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniform(Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1], &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(Raylib_cs.Raylib.GetShaderLocation(Shader, "movingShadowMap"), &movingUnit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
            Region = new SeeThroughLocations(Shader);
            var material = Raylib_cs.Raylib.LoadMaterialDefault();
            material.Shader = Shader;
            Material = material;
        }

        public RlShader Shader { get; }

        public RlMaterial Material { get; }

        public LitLocations Loc { get; }

        public SeeThroughLocations Region { get; }

        public void SetRegion(SeeThrough region)
        {
            SetVec3(Shader, Region.Eye, region.Eye);
            SetVec4(Shader, Region.Target, new Vector4(region.Target, region.Radius));
            SetFloat(Shader, Region.Amount, region.Amount);
        }
    }

    /// <summary>A framebuffer with only a depth texture, for the sun's shadow maps.</summary>
    private struct ShadowTarget
    {
        private const int MagFilter = 0x2800;
        private const int MinFilter = 0x2801;
        private const int WrapS = 0x2802;
        private const int WrapT = 0x2803;
        private const int Linear = 0x2601;
        private const int ClampToEdge = 0x812F;

        public uint Frame;
        public Texture2D Depth;

        public static ShadowTarget Load(int size, ILog? log)
        {
            var target = new ShadowTarget
            {
                Frame = Rlgl.LoadFramebuffer(),
                Depth = new Texture2D
                {
                    Id = Rlgl.LoadTextureDepth(size, size, false),
                    Width = size,
                    Height = size,
                    Mipmaps = 1,
                    Format = (PixelFormat)19,
                },
            };
            // Sampled through a sampler2DShadow: each read compares and filters the four nearest texels.
            Rlgl.TextureParameters(target.Depth.Id, MinFilter, Linear);
            Rlgl.TextureParameters(target.Depth.Id, MagFilter, Linear);
            Rlgl.TextureParameters(target.Depth.Id, WrapS, ClampToEdge);
            Rlgl.TextureParameters(target.Depth.Id, WrapT, ClampToEdge);
            Rlgl.EnableTexture(target.Depth.Id);
            GlFunctions.CompareDepthOnSampling();
            Rlgl.DisableTexture();
            Rlgl.EnableFramebuffer(target.Frame);
            Rlgl.FramebufferAttach(target.Frame, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(target.Frame))
            {
                log?.Error("The shadow map framebuffer is incomplete; shadows are off.");
            }

            Rlgl.DisableFramebuffer();
            return target;
        }

        public readonly RenderTexture2D AsRenderTexture() => new() { Id = Frame, Texture = Depth, Depth = Depth };

        public void Unload()
        {
            if (Frame != 0)
            {
                Rlgl.UnloadFramebuffer(Frame);
                Rlgl.UnloadTexture(Depth.Id);
                Frame = 0;
            }
        }
    }

    private readonly struct LitLocations
    {
        public LitLocations(RlShader s)
        {
            SunDirection = Raylib_cs.Raylib.GetShaderLocation(s, "sunDirection");
            SunColor = Raylib_cs.Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib_cs.Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib_cs.Raylib.GetShaderLocation(s, "ambientGround");
            ViewPos = Raylib_cs.Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib_cs.Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib_cs.Raylib.GetShaderLocation(s, "fogRange");
            ShadowTexel = Raylib_cs.Raylib.GetShaderLocation(s, "shadowTexel");
            ShadowStrength = Raylib_cs.Raylib.GetShaderLocation(s, "shadowStrength");
            Unlit = Raylib_cs.Raylib.GetShaderLocation(s, "unlit");
            LightViewProjection = Raylib_cs.Raylib.GetShaderLocation(s, "lightVP");
            TexTransform = Raylib_cs.Raylib.GetShaderLocation(s, "texTransform");
        }

        public int SunDirection { get; }

        public int SunColor { get; }

        public int AmbientSky { get; }

        public int AmbientGround { get; }

        public int ViewPos { get; }

        public int FogColor { get; }

        public int FogRange { get; }

        public int ShadowTexel { get; }

        public int ShadowStrength { get; }

        public int Unlit { get; }

        public int LightViewProjection { get; }

        public int TexTransform { get; }
    }

    private readonly struct SeeThroughLocations
    {
        public SeeThroughLocations(RlShader s)
        {
            Eye = Raylib_cs.Raylib.GetShaderLocation(s, "seeEye");
            Target = Raylib_cs.Raylib.GetShaderLocation(s, "seeTarget");
            Amount = Raylib_cs.Raylib.GetShaderLocation(s, "seeAmount");
        }

        public int Eye { get; }

        public int Target { get; }

        public int Amount { get; }
    }

    private readonly struct DecalLocations
    {
        public DecalLocations(RlShader s)
        {
            Emissive = Raylib_cs.Raylib.GetShaderLocation(s, "emissive");
            TexTransform = Raylib_cs.Raylib.GetShaderLocation(s, "texTransform");
            ProjectionMatrix = Raylib_cs.Raylib.GetShaderLocation(s, "projectionMatrix");
            ProjectionDirection = Raylib_cs.Raylib.GetShaderLocation(s, "projectionDirection");
        }

        public int Emissive { get; }

        public int TexTransform { get; }

        public int ProjectionMatrix { get; }

        public int ProjectionDirection { get; }
    }
}
