using System.Numerics;
using CityShift.Game.City;

namespace CityShift.LevelMaker;

/// <summary>
/// A point on a road centre line: the side <see cref="Side"/> of a block, a share <see cref="Along"/> of
/// the way along it (0 at its west or south end). The block is a landmark's, by name, or a grid block.
/// </summary>
internal readonly record struct Place(string? Landmark, int Column, int Row, BlockSide Side, float Along)
{
    /// <summary>The side of the named landmark's block.</summary>
    public static Place At(string landmark, BlockSide side, float along = 0.5f) => new(landmark, 0, 0, side, along);

    /// <summary>The side of block (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public static Place Block(int column, int row, BlockSide side, float along) => new(null, column, row, side, along);

    /// <summary>The place in <paramref name="layout"/>, on the road centre line at road height 0.</summary>
    public Vector3 Resolve(CityLayout layout)
    {
        var column = Column;
        var row = Row;
        if (Landmark is not null)
        {
            var landmark = layout.FindLandmark(Landmark) ?? throw new InvalidOperationException($"the city has no landmark \"{Landmark}\"");
            column = landmark.Column;
            row = landmark.Row;
        }

        var along = Along * layout.Pitch;
        return Side switch
        {
            BlockSide.South => layout.Intersection(column, row) + new Vector3(along, 0f, 0f),
            BlockSide.North => layout.Intersection(column, row + 1) + new Vector3(along, 0f, 0f),
            BlockSide.West => layout.Intersection(column, row) + new Vector3(0f, 0f, along),
            _ => layout.Intersection(column + 1, row) + new Vector3(0f, 0f, along),
        };
    }

    /// <summary>The same place moved <paramref name="metres"/> along its road.</summary>
    public Place Moved(CityLayout layout, float metres) => this with { Along = Along + (metres / layout.Pitch) };
}
