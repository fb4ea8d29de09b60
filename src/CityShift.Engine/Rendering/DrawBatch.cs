using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// The instances of one mesh and material drawn in one call: their matrices, kept and reused from
/// frame to frame (they grow, never shrink), and where the batch comes in the draw order.
/// </summary>
public sealed class DrawBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[16];
    private float[] _distances = new float[16];

    internal DrawBatch(Mesh mesh, Material material) => Reset(mesh, material);

    /// <summary>The mesh drawn.</summary>
    public Mesh Mesh { get; private set; } = null!;

    /// <summary>The material it is drawn with.</summary>
    public Material Material { get; private set; } = null!;

    /// <summary>The instances' matrices, as the caller handed them in (the first <see cref="Count"/> are used).</summary>
    public Matrix4x4[] Transforms => _transforms;

    /// <summary>The instances' squared distances from the eye, in the order of <see cref="Transforms"/>.</summary>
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

    internal void Start(long frame)
    {
        Count = 0;
        Listed = true;
        SeeThrough = false;
        SortKey = float.MaxValue;
        LastFrame = frame;
    }

    /// <summary>Times the matrix arrays have grown.</summary>
    internal int Growths { get; private set; }

    internal void Add(in Matrix4x4 matrix, float distance, bool large)
    {
        if (Count == _transforms.Length)
        {
            Growths++;
            Array.Resize(ref _transforms, Count * 2);
            Array.Resize(ref _distances, Count * 2);
        }

        _distances[Count] = distance;
        _transforms[Count++] = matrix;
        SortKey = Math.Min(SortKey, large ? DrawList.LargePieceKey + distance : distance);
    }

    // Nearest first, so the depth test rejects hidden pixels before they are shaded.
    internal void SortFrontToBack() => Array.Sort(_distances, _transforms, 0, Count);
}
