using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// One box of the city's static geometry: what it is (which decides its look and whether it is
/// solid), its centre, full size and heading. The city builder turns pieces into batched drawing and
/// static colliders.
/// </summary>
/// <param name="Kind">What the piece is.</param>
/// <param name="Centre">World centre of the box.</param>
/// <param name="Size">Full extents of the box (x across, y up, z along) before it is turned.</param>
/// <param name="Yaw">Heading in degrees about +Y.</param>
/// <param name="Variant">A number that picks among looks of the same kind (building colours).</param>
public readonly record struct CityPiece(CityPieceKind Kind, Vector3 Centre, Vector3 Size, float Yaw = 0f, int Variant = 0)
{
    /// <summary>Whether vehicles collide with the piece (markings and roofs' trim do not need colliders).</summary>
    public bool Solid => Kind is not (CityPieceKind.LaneMarking or CityPieceKind.Crossing or CityPieceKind.Window or CityPieceKind.Sign or CityPieceKind.TreeCrown or CityPieceKind.LampHead);

    /// <summary>The lowest point of the piece.</summary>
    public float Bottom => Centre.Y - (Size.Y / 2f);

    /// <summary>The highest point of the piece.</summary>
    public float Top => Centre.Y + (Size.Y / 2f);
}

/// <summary>The kinds of city pieces.</summary>
public enum CityPieceKind
{
    /// <summary>The island's grass ground.</summary>
    Ground,

    /// <summary>Road surface.</summary>
    Road,

    /// <summary>White lane markings.</summary>
    LaneMarking,

    /// <summary>Zebra crossing stripes.</summary>
    Crossing,

    /// <summary>Raised pavement.</summary>
    Pavement,

    /// <summary>Building walls.</summary>
    Building,

    /// <summary>A building's roof slab.</summary>
    Roof,

    /// <summary>A band of windows on a facade.</summary>
    Window,

    /// <summary>A landmark's sign or emblem.</summary>
    Sign,

    /// <summary>A landmark's own structure (columns, canopies, chimneys, fences).</summary>
    Structure,

    /// <summary>A tree trunk.</summary>
    TreeTrunk,

    /// <summary>A tree crown.</summary>
    TreeCrown,

    /// <summary>A street lamp post.</summary>
    LampPost,

    /// <summary>A street lamp's head.</summary>
    LampHead,

    /// <summary>The water around the island.</summary>
    Water,

    /// <summary>An open paved lot (parking, apron, yard).</summary>
    Lot,
}
