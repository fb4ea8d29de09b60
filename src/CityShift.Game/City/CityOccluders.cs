using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// The city's pieces that can hide the player's vehicle from the camera (buildings and their roofs,
/// landmark structures and signs, trees, street lamps), as boxes in a grid of square cells across
/// the ground, so a line of sight is tested against the few boxes near it. Allocates nothing per query.
/// </summary>
public sealed class CityOccluders
{
    private const float CellSize = 24f;
    private readonly Vector3[] _min;
    private readonly Vector3[] _max;
    private readonly int[][] _cells;
    private readonly int _columns;
    private readonly int _rows;
    private readonly Vector2 _origin;

    /// <summary>Collects the occluding pieces of <paramref name="pieces"/>.</summary>
    public CityOccluders(IReadOnlyList<CityPiece> pieces)
    {
        System.ArgumentNullException.ThrowIfNull(pieces);
        var min = new List<Vector3>();
        var max = new List<Vector3>();
        foreach (var piece in pieces)
        {
            if (!Hides(piece.Kind))
            {
                continue;
            }

            // Boxes turned by a quarter turn swap their sides; others (tree crowns) take the box around them.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * System.MathF.PI / 180f);
            var half = piece.Size / 2f;
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0f, 0f), turn));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, half.Z), turn));
            var extent = new Vector3(ax.X + az.X, half.Y, ax.Z + az.Z);
            min.Add(piece.Centre - extent);
            max.Add(piece.Centre + extent);
        }

        _min = min.ToArray();
        _max = max.ToArray();
        Count = _min.Length;
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            low = Vector2.Min(low, new Vector2(_min[i].X, _min[i].Z));
            high = Vector2.Max(high, new Vector2(_max[i].X, _max[i].Z));
        }

        if (Count == 0)
        {
            low = high = Vector2.Zero;
        }

        _origin = low;
        _columns = System.Math.Max(1, (int)System.MathF.Ceiling((high.X - low.X) / CellSize));
        _rows = System.Math.Max(1, (int)System.MathF.Ceiling((high.Y - low.Y) / CellSize));
        var lists = new List<int>[_columns * _rows];
        for (var i = 0; i < Count; i++)
        {
            var (c0, r0) = Cell(_min[i].X, _min[i].Z);
            var (c1, r1) = Cell(_max[i].X, _max[i].Z);
            for (var c = c0; c <= c1; c++)
            {
                for (var r = r0; r <= r1; r++)
                {
                    (lists[(r * _columns) + c] ??= new List<int>()).Add(i);
                }
            }
        }

        _cells = new int[lists.Length][];
        for (var i = 0; i < lists.Length; i++)
        {
            _cells[i] = lists[i]?.ToArray() ?? System.Array.Empty<int>();
        }
    }

    /// <summary>Number of occluding boxes.</summary>
    public int Count { get; }

    /// <summary>Whether a piece of this kind can hide the vehicle.</summary>
    public static bool Hides(CityPieceKind kind) => kind is CityPieceKind.Building or CityPieceKind.Roof or CityPieceKind.Structure or CityPieceKind.Sign
        or CityPieceKind.TreeTrunk or CityPieceKind.TreeCrown or CityPieceKind.LampPost or CityPieceKind.LampHead;

    /// <summary>Whether any occluding box cuts the straight line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Blocks(Vector3 from, Vector3 to)
    {
        if (Count == 0)
        {
            return false;
        }

        var (c0, r0) = Cell(System.MathF.Min(from.X, to.X), System.MathF.Min(from.Z, to.Z));
        var (c1, r1) = Cell(System.MathF.Max(from.X, to.X), System.MathF.Max(from.Z, to.Z));
        for (var c = c0; c <= c1; c++)
        {
            for (var r = r0; r <= r1; r++)
            {
                foreach (var i in _cells[(r * _columns) + c])
                {
                    if (Engine.Physics.Bounds.SegmentCrosses(_min[i], _max[i], from, to))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private (int Column, int Row) Cell(float x, float z) =>
        (System.Math.Clamp((int)System.MathF.Floor((x - _origin.X) / CellSize), 0, _columns - 1),
         System.Math.Clamp((int)System.MathF.Floor((z - _origin.Y) / CellSize), 0, _rows - 1));
}
