using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// What one runtime has to draw: the enabled cameras, renderers, lamps and lights register here as
/// they are enabled and leave as they are disabled, so the backend never searches the scene. Also
/// holds this frame's one-off mesh draws (<see cref="Graphics.DrawMesh"/>) and the screen size.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();

    private readonly Runtime _runtime;
    private readonly List<MeshDraw> _frameDraws = new();
    private long _frameDrawsFrame = -1;

    private RenderWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>The cameras, enabled and active, in registration order.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>The mesh renderers.</summary>
    public List<MeshRenderer> MeshRenderers { get; } = new();

    /// <summary>Of <see cref="MeshRenderers"/>, those not marked static: the casters drawn into the shadow map every frame come from these alone.</summary>
    public List<MeshRenderer> MovingMeshRenderers { get; } = new();

    /// <summary>Changes whenever a static mesh renderer comes, goes or is marked static or not (the kept shadow map is drawn again).</summary>
    public int StaticVersion { get; internal set; }

    /// <summary>The line renderers.</summary>
    public List<LineRenderer> Lines { get; } = new();

    /// <summary>The particle systems.</summary>
    public List<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>The lamps.</summary>
    public List<Lamp> Lamps { get; } = new();

    /// <summary>The lights.</summary>
    public List<Light> Lights { get; } = new();

    /// <summary>The solid boxes that hide what stands behind them from a view.</summary>
    public List<Occluders> Occluders { get; } = new();

    /// <summary>The scene's look (sky, ambient, fog), or null for the defaults.</summary>
    public RenderSettings? Settings { get; internal set; }

    /// <summary>The region in which see-through materials thin out (off until someone sets it).</summary>
    public SeeThrough SeeThrough { get; } = new();

    /// <summary>The size of the window's drawing area in pixels (1280 × 720 until a window reports).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>The draw list of the current frame (empty once a new frame has begun).</summary>
    public IReadOnlyList<MeshDraw> FrameDraws => _frameDrawsFrame == _runtime.Clock.FrameCount ? _frameDraws : Array.Empty<MeshDraw>();

    /// <summary>The render world of <paramref name="runtime"/>.</summary>
    public static RenderWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Worlds.GetValue(runtime, static r => new RenderWorld(r));
    }

    /// <summary>
    /// The camera the player looks through: the first enabled camera tagged "MainCamera", else the
    /// enabled camera of lowest depth, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in Cameras)
            {
                if (camera.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }

                if (best is null || camera.Depth < best.Depth)
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    /// <summary>The first enabled directional light (the sun), or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var light in Lights)
            {
                if (light.Type == LightType.Directional)
                {
                    return light;
                }
            }

            return null;
        }
    }

    /// <summary>Adds a one-off draw for the current frame.</summary>
    public void QueueDraw(in MeshDraw draw)
    {
        var frame = _runtime.Clock.FrameCount;
        if (_frameDrawsFrame != frame)
        {
            _frameDraws.Clear();
            _frameDrawsFrame = frame;
        }

        _frameDraws.Add(draw);
    }

    internal static void Add<T>(List<T> list, T item)
        where T : class
    {
        if (!list.ContainsReference(item))
        {
            list.Add(item);
        }
    }
}
