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
    // Pieces larger than this (half-size) are drawn after the rest: the ground hides little but is hidden a lot.
    private const float LargePiece = 40f;
    private const float LargePieceKey = 1e9f;

    // Maps engine clip space (depth 0..1) to OpenGL's (depth -1..1).
    private static readonly Matrix4x4 DepthToDevice = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly Dictionary<(EngineMesh, EngineMaterial), Batch> _batches = new();
    private readonly Dictionary<EngineMesh, Batch> _shadowBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineMesh, EngineMaterial)> _staleBatches = new();
    private readonly List<EngineMesh> _staleShadow = new();
    private readonly List<Batch> _active = new();
    private readonly List<Batch> _activeShadow = new();
    private readonly List<Blended> _blended = new();
    private readonly List<Camera> _cameras = new();
    private readonly Vector3[] _ribbon = new Vector3[1024];
    private readonly EngineMaterial _defaultMaterial = new();
    private readonly EngineMaterial _defaultParticleMaterial = new(Rendering.Shader.ParticlesName) { Texture = "Builtin/Soft", Mode = RenderMode.Transparent };
    private readonly GpuMeshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly ILog? _log;
    private bool _loaded;
    private long _frame;
    private RlShader _lit;
    private RlShader _depth;
    private RlShader _decal;
    private RlShader _seeThrough;
    private RlMaterial _litMaterial;
    private RlMaterial _seeThroughMaterial;
    private LitLocations _seeThroughLoc;
    private SeeThroughLocations _seeThroughRegionLoc;
    private bool _seeThroughOn;
    private RlMaterial _depthMaterial;
    private RlMaterial _decalMaterial;
    private LitLocations _litLoc;
    private DecalLocations _decalLoc;
    private uint _shadowFrame;
    private Texture2D _shadowDepth;
    private Matrix4x4 _lightViewProjection;
    private bool _shadowsOn;

    /// <summary>Creates a renderer; its device resources load on the first frame.</summary>
    public RaylibRenderer(string dataRoot, ILog? log = null)
    {
        _textures = new TextureCache(dataRoot, log);
        _log = log;
    }

    /// <summary>Side of the square sun shadow map in pixels.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>Number of instanced draw calls in the last frame (for benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Number of mesh renderers drawn in the last frame after culling.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>
    /// Maps an engine view-projection (row vectors, depth 0..1) to the device: the one place where
    /// the engine's conventions meet OpenGL's. Pass the result's transpose to Raylib.
    /// </summary>
    public static Matrix4x4 ToDevice(in Matrix4x4 engineProjection) => engineProjection * DepthToDevice;

    /// <inheritdoc />
    public void Render(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = RenderWorld.Of(runtime);
        world.ScreenSize = new Vector2(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        EnsureLoaded();
        DrawCalls = 0;
        DrawnRenderers = 0;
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
        _frame++;
        _meshes.EndFrame();
        if (_frame % 120 != 0)
        {
            return;
        }

        DropStale(_batches, _staleBatches);
        DropStale(_shadowBatches, _staleShadow);
    }

    /// <summary>Forgets the batches of <paramref name="batches"/> unused for a while (<paramref name="scratch"/> is reused, so nothing is allocated).</summary>
    private void DropStale<TKey>(Dictionary<TKey, Batch> batches, List<TKey> scratch)
        where TKey : notnull
    {
        foreach (var (key, batch) in batches)
        {
            if (_frame - batch.LastFrame > GpuMeshes.UnusedFrames)
            {
                scratch.Add(key);
            }
        }

        foreach (var key in scratch)
        {
            batches.Remove(key);
        }

        scratch.Clear();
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
        _textures.Dispose();
        if (_shadowFrame != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFrame);
            Rlgl.UnloadTexture(_shadowDepth.Id);
        }

        Raylib_cs.Raylib.UnloadShader(_lit);
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_decal);
        Raylib_cs.Raylib.UnloadShader(_seeThrough);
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

        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.LitFragment);
        _depth = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _decal = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.DecalFragment);
        _seeThrough = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.InstancedVertex, ShaderSources.LitSeeThroughFragment);
        foreach (var shader in new[] { _lit, _depth, _decal, _seeThrough })
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        _lit.Locs[(int)ShaderLocationIndex.MapAlbedo + 1] = Raylib_cs.Raylib.GetShaderLocation(_lit, "shadowMap");
        _seeThrough.Locs[(int)ShaderLocationIndex.MapAlbedo + 1] = Raylib_cs.Raylib.GetShaderLocation(_seeThrough, "shadowMap");
        _litLoc = new LitLocations(_lit);
        _seeThroughLoc = new LitLocations(_seeThrough);
        _seeThroughRegionLoc = new SeeThroughLocations(_seeThrough);
        _decalLoc = new DecalLocations(_decal);
        _litMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _decalMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _decalMaterial.Shader = _decal;
        _seeThroughMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _seeThroughMaterial.Shader = _seeThrough;
        _loaded = true;
        if (!Raylib_cs.Raylib.IsShaderValid(_lit) || !Raylib_cs.Raylib.IsShaderValid(_decal) || !Raylib_cs.Raylib.IsShaderValid(_seeThrough))
        {
            _log?.Error("The lit, see-through or decal shader did not compile; drawing may be wrong.");
        }
    }

    private void EnsureShadowMap()
    {
        if (_shadowFrame != 0 && _shadowDepth.Width == ShadowMapSize)
        {
            return;
        }

        if (_shadowFrame != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFrame);
            Rlgl.UnloadTexture(_shadowDepth.Id);
        }

        _shadowFrame = Rlgl.LoadFramebuffer();
        _shadowDepth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false),
            Width = ShadowMapSize,
            Height = ShadowMapSize,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.EnableFramebuffer(_shadowFrame);
        Rlgl.FramebufferAttach(_shadowFrame, _shadowDepth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFrame))
        {
            _log?.Error("The shadow map framebuffer is incomplete; shadows are off.");
        }

        Rlgl.DisableFramebuffer();
    }

    private void DrawView(RenderWorld? world, List<MeshRenderer> renderers, Camera? camera, Matrix4x4 view, Matrix4x4 projection, Vector4 rect, Vector3 eye, Quaternion rotation, bool thumbnail = false)
    {
        var settings = world?.Settings ?? RenderSettings.Default;
        var sun = world?.Sun;
        var frustum = new Frustum(view * projection);

        // The sun's shadow map, centred in front of the camera.
        _shadowsOn = !thumbnail && (camera?.Shadows ?? true) && sun is { Shadows: true } && sun.Intensity > 0f && settings.ShadowDistance > 0f;
        if (_shadowsOn)
        {
            DrawShadowMap(renderers, camera, sun!, settings, eye, Vector3.Transform(Vector3.UnitZ, rotation));
        }

        var screenHeight = Raylib_cs.Raylib.GetRenderHeight();
        var x = (int)rect.X;
        var y = (int)rect.Y;
        var w = (int)rect.Z;
        var h = (int)rect.W;
        if (!thumbnail)
        {
            Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
            var clear = camera?.Clear ?? ClearMode.Sky;
            if (clear == ClearMode.DepthOnly)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            else
            {
                Raylib_cs.Raylib.ClearBackground(ToRl(clear == ClearMode.Color ? camera!.BackgroundColor : settings.HorizonColor));
                if (clear == ClearMode.Sky)
                {
                    Raylib_cs.Raylib.DrawRectangleGradientV(x, y, w, h, ToRl(settings.SkyColor), ToRl(settings.HorizonColor));
                }
            }

            Raylib_cs.Raylib.EndScissorMode();
            Rlgl.Viewport(x, screenHeight - y - h, w, h);
        }

        Begin3D(view, projection);
        SetFrameUniforms(_lit, _litLoc, settings, sun, eye, thumbnail);
        var region = world?.SeeThrough;
        _seeThroughOn = !thumbnail && region is { Active: true };
        if (_seeThroughOn)
        {
            SetFrameUniforms(_seeThrough, _seeThroughLoc, settings, sun, eye, thumbnail);
            SetVec3(_seeThrough, _seeThroughRegionLoc.Eye, region!.Eye);
            SetVec4(_seeThrough, _seeThroughRegionLoc.Target, new Vector4(region.Target, region.Radius));
            SetFloat(_seeThrough, _seeThroughRegionLoc.Amount, region.Amount);
        }

        // Solid meshes in instanced batches; blended ones wait for a sorted pass.
        _active.Clear();
        _blended.Clear();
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

            DrawnRenderers++;
            var material = renderer.SharedMaterial ?? _defaultMaterial;
            var seeThrough = _seeThroughOn && material.SeeThrough && region!.Touches(bounds);
            if (material.IsBlended)
            {
                _blended.Add(new Blended(Vector3.DistanceSquared(bounds.Center, eye), mesh, matrix, material, seeThrough));
                continue;
            }

            AddInstance(mesh, material, matrix, Vector3.DistanceSquared(bounds.Center, eye), MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)), seeThrough);
        }

        SortBatches();
        foreach (var batch in _active)
        {
            DrawBatch(batch.Mesh, batch.Material, batch.Transforms, batch.Count, batch.SeeThrough);
            batch.Listed = false;
        }

        // One-frame draws (decals) over the solid geometry.
        if (world is not null)
        {
            var draws = world.FrameDraws;
            if (draws.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                for (var i = 0; i < draws.Count; i++)
                {
                    var draw = draws[i];
                    if (camera is null || camera.Shows(draw.Layer))
                    {
                        var transform = Matrix4x4.Transpose(draw.Matrix);
                        DrawBatch(draw.Mesh, draw.Material, &transform, 1);
                    }
                }

                Rlgl.EnableDepthMask();
            }
        }

        if (_blended.Count > 0)
        {
            _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _blended)
            {
                Rlgl.SetBlendMode(item.Material.Mode == RenderMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
                var transform = Matrix4x4.Transpose(item.Matrix);
                DrawBatch(item.Mesh, item.Material, &transform, 1, item.SeeThrough);
            }

            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }

        if (world is not null)
        {
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            DrawLines(world, camera, frustum, eye);
            DrawParticles(world, camera, frustum, right, up);
            DrawLamps(world, camera, frustum, right, up);
        }

        Raylib_cs.Raylib.EndMode3D();
        if (!thumbnail)
        {
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), screenHeight);
        }
    }

    private void SortBatches()
    {
        for (var i = 1; i < _active.Count; i++)
        {
            var batch = _active[i];
            var j = i;
            while (j > 0 && _active[j - 1].SortKey > batch.SortKey)
            {
                _active[j] = _active[j - 1];
                j--;
            }

            _active[j] = batch;
        }

        foreach (var batch in _active)
        {
            batch.SortFrontToBack();
        }
    }

    private void AddInstance(EngineMesh mesh, EngineMaterial material, in Matrix4x4 matrix, float distance, float size, bool seeThrough)
    {
        if (!_batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new Batch(mesh, material);
            _batches[(mesh, material)] = batch;
        }

        if (!batch.Listed)
        {
            batch.Start(_frame);
            _active.Add(batch);
        }

        batch.Add(matrix, distance, size);
        batch.SeeThrough |= seeThrough;
    }

    private void DrawBatch(EngineMesh mesh, EngineMaterial material, Matrix4x4[] transforms, int count, bool seeThrough)
    {
        fixed (Matrix4x4* p = transforms)
        {
            DrawBatch(mesh, material, p, count, seeThrough);
        }
    }

    /// <summary>Draws instances of a mesh; <paramref name="seeThrough"/> picks the lit shader's see-through variant.</summary>
    private void DrawBatch(EngineMesh mesh, EngineMaterial material, Matrix4x4* transforms, int count, bool seeThrough = false)
    {
        if (!_meshes.TryGet(mesh, out var device))
        {
            return;
        }

        var texture = _textures.Get(material.Texture);
        var texTransform = new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
        RlMaterial target;
        if (material.ShaderName == Rendering.Shader.DecalName)
        {
            target = _decalMaterial;
            SetVec4(_decal, _decalLoc.TexTransform, texTransform);
            SetVec3(_decal, _decalLoc.Emissive, Rgb(material.EmissiveColor));
            Raylib_cs.Raylib.SetShaderValueMatrix(_decal, _decalLoc.ProjectionMatrix, Matrix4x4.Transpose(material.GetMatrix("_ProjectionMatrix")));
            SetVec4(_decal, _decalLoc.ProjectionDirection, material.GetVector("_ProjectionDirection"));
        }
        else
        {
            // Only scenery near the line of sight takes the variant with the test: a shader that may
            // discard loses the early depth test, which the rest of the scene keeps.
            var shader = seeThrough ? _seeThrough : _lit;
            var loc = seeThrough ? _seeThroughLoc : _litLoc;
            target = seeThrough ? _seeThroughMaterial : _litMaterial;
            SetVec4(shader, loc.TexTransform, texTransform);
            SetVec3(shader, loc.Emissive, Rgb(material.EmissiveColor));
            SetFloat(shader, loc.Unlit, material.ShaderName == Rendering.Shader.StandardName ? 0f : 1f);
            target.Maps[1].Texture = _shadowsOn ? _shadowDepth : _textures.White;
        }

        target.Maps[0].Color = ToRl(material.Color);
        target.Maps[0].Texture = texture;
        Raylib_cs.Raylib.DrawMeshInstanced(device, target, transforms, count);
        DrawCalls++;
    }

    private void SetFrameUniforms(RlShader shader, in LitLocations loc, RenderSettings settings, Light? sun, Vector3 eye, bool thumbnail)
    {
        var sunDirection = sun is not null ? Vector3.Normalize(sun.SceneObject.Forward) : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        var sunColor = sun is not null ? Rgb(sun.Color) * sun.Intensity : (thumbnail ? new Vector3(0.9f) : Vector3.Zero);
        SetVec3(shader, loc.SunDirection, sunDirection);
        SetVec3(shader, loc.SunColor, sunColor);
        SetVec3(shader, loc.AmbientSky, Rgb(settings.AmbientSkyColor));
        SetVec3(shader, loc.AmbientGround, Rgb(settings.AmbientGroundColor));
        SetVec3(shader, loc.ViewPos, eye);
        SetVec3(shader, loc.FogColor, Rgb(settings.FogColor));
        SetVec2(shader, loc.FogRange, settings.Fog && !thumbnail ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero);
        SetFloat(shader, loc.ShadowTexel, _shadowsOn ? 1f / ShadowMapSize : 0f);
        SetFloat(shader, loc.ShadowStrength, sun?.ShadowStrength ?? 0f);
        Raylib_cs.Raylib.SetShaderValueMatrix(shader, loc.LightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
    }

    private void DrawShadowMap(List<MeshRenderer> renderers, Camera? camera, Light sun, RenderSettings settings, Vector3 eye, Vector3 forward)
    {
        EnsureShadowMap();
        var radius = settings.ShadowDistance * 0.5f;
        var centre = eye + (forward * radius);
        var direction = Vector3.Normalize(sun.SceneObject.Forward);
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var back = (radius * 2f) + 60f;
        var view = Matrix4x4.CreateLookAtLeftHanded(centre - (direction * back), centre, up);
        var projection = Matrix4x4.CreateOrthographicLeftHanded(radius * 2f, radius * 2f, 0.5f, back + (radius * 2f));

        // Snap to whole texels so the shadows do not shimmer as the camera moves.
        var origin = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), view * projection);
        var half = ShadowMapSize * 0.5f;
        projection.M41 += (MathF.Round(origin.X * half) - (origin.X * half)) / half;
        projection.M42 += (MathF.Round(origin.Y * half) - (origin.Y * half)) / half;
        var lightViewProjection = view * projection;
        _lightViewProjection = ToDevice(lightViewProjection);
        var frustum = new Frustum(lightViewProjection);

        _activeShadow.Clear();
        foreach (var renderer in renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.CastShadows || (camera is not null && !camera.Shows(renderer.Layer)))
            {
                continue;
            }

            var material = renderer.SharedMaterial;
            if (material is not null && material.IsBlended)
            {
                continue;
            }

            var matrix = renderer.SceneObject.LocalToWorldMatrix;
            if (!frustum.Intersects(mesh.Bounds.Transform(matrix)))
            {
                continue;
            }

            if (!_shadowBatches.TryGetValue(mesh, out var batch))
            {
                batch = new Batch(mesh, _defaultMaterial);
                _shadowBatches[mesh] = batch;
            }

            if (!batch.Listed)
            {
                batch.Start(_frame);
                _activeShadow.Add(batch);
            }

            batch.Add(matrix);
        }

        var target = new RenderTexture2D { Id = _shadowFrame, Texture = _shadowDepth, Depth = _shadowDepth };
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(RlColor.White);
        Begin3D(view, projection);
        foreach (var batch in _activeShadow)
        {
            if (_meshes.TryGet(batch.Mesh, out var device))
            {
                fixed (Matrix4x4* p = batch.Transforms)
                {
                    Raylib_cs.Raylib.DrawMeshInstanced(device, _depthMaterial, p, batch.Count);
                }

                DrawCalls++;
            }

            batch.Listed = false;
        }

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

    private sealed class Batch
    {
        public Batch(EngineMesh mesh, EngineMaterial material)
        {
            Mesh = mesh;
            Material = material;
        }

        public EngineMesh Mesh { get; }

        public EngineMaterial Material { get; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

        public float[] Distances { get; private set; } = new float[16];

        public int Count { get; set; }

        public bool Listed { get; set; }

        // Some instance may lie in the see-through region this frame.
        public bool SeeThrough { get; set; }

        // Where the batch goes in the draw order: its nearest instance, with very large pieces (ground) last.
        public float SortKey { get; set; }

        public long LastFrame { get; private set; }

        public void Start(long frame)
        {
            Count = 0;
            Listed = true;
            SeeThrough = false;
            SortKey = float.MaxValue;
            LastFrame = frame;
        }

        public void Add(in Matrix4x4 matrix, float distance = 0f, float size = 0f)
        {
            if (Count == Transforms.Length)
            {
                var grown = Transforms;
                Array.Resize(ref grown, Count * 2);
                Transforms = grown;
                var distances = Distances;
                Array.Resize(ref distances, Count * 2);
                Distances = distances;
            }

            Distances[Count] = distance;
            Transforms[Count++] = Matrix4x4.Transpose(matrix);
            SortKey = Math.Min(SortKey, size > LargePiece ? LargePieceKey + distance : distance);
        }

        // Nearest first, so the depth test rejects hidden pixels before they are shaded.
        public void SortFrontToBack() => Array.Sort(Distances, Transforms, 0, Count);
    }

    private readonly record struct Blended(float Distance, EngineMesh Mesh, Matrix4x4 Matrix, EngineMaterial Material, bool SeeThrough);

    private readonly struct LitLocations
    {
        public LitLocations(RlShader s)
        {
            SunDirection = Raylib_cs.Raylib.GetShaderLocation(s, "sunDirection");
            SunColor = Raylib_cs.Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib_cs.Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib_cs.Raylib.GetShaderLocation(s, "ambientGround");
            Emissive = Raylib_cs.Raylib.GetShaderLocation(s, "emissive");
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

        public int Emissive { get; }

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
