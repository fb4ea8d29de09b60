using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// The instances of one mesh and look drawn in one call (materials alike but for their colours share
/// one): their matrices and colours, kept and reused from frame to frame (they grow, never shrink),
/// and where the batch comes in the draw order.
/// </summary>
public sealed class DrawBatch
{
    private DrawInstance[] _instances = new DrawInstance[16];
    private float[] _distances = new float[16];

    internal DrawBatch(Mesh mesh, Material material) => Reset(mesh, material);

    /// <summary>The mesh drawn.</summary>
    public Mesh Mesh { get; private set; } = null!;

    /// <summary>The material it is drawn with: the first of the frame's instances (the others differ from it in their colours at most).</summary>
    public Material Material { get; private set; } = null!;

    /// <summary>The instances: matrices as the caller handed them in, and colours (the first <see cref="Count"/> are used).</summary>
    public DrawInstance[] Instances => _instances;

    /// <summary>The instances' squared distances from the eye, in the order of <see cref="Instances"/>.</summary>
    public float[] Distances => _distances;

    /// <summary>Number of instances this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Whether some instance lies in the see-through region this frame.</summary>
    public bool SeeThrough { get; internal set; }

    /// <summary>Where the batch comes in the draw order: its nearest instance's squared distance, with ground-sized pieces after all others.</summary>
    public float SortKey { get; private set; }

    /// <summary>The frame the batch was last drawn in.</summary>
    public long LastFrame { get; private set; }

    internal bool Listed { get; set; }

    internal void Reset(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Count = 0;
        Listed = false;
    }

    internal void Start(long frame, Material material)
    {
        Material = material;
        Count = 0;
        Listed = true;
        SeeThrough = false;
        SortKey = float.MaxValue;
        LastFrame = frame;
    }

    /// <summary>Times the matrix arrays have grown.</summary>
    internal int Growths { get; private set; }

    internal void Add(in DrawInstance instance, float distance, bool large)
    {
        if (Count == _instances.Length)
        {
            Growths++;
            Array.Resize(ref _instances, Count * 2);
            Array.Resize(ref _distances, Count * 2);
        }

        _distances[Count] = distance;
        _instances[Count++] = instance;
        SortKey = Math.Min(SortKey, large ? DrawList.LargePieceKey + distance : distance);
    }

    // Nearest first, so the depth test rejects hidden pixels before they are shaded.
    internal void SortFrontToBack() => Array.Sort(_distances, _instances, 0, Count);
}
