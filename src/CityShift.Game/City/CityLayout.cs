using System.Globalization;
using System.Numerics;
using CityShift.Engine.Data;

namespace CityShift.Game.City;

/// <summary>
/// The plan of the city district: a grid of blocks separated by two-lane roads, with the landmarks
/// that levels drive to. Intersection (i, j) stands at <see cref="Origin"/> + (i, 0, j) × <see cref="Pitch"/>;
/// block (c, r) fills the square between intersections (c, r) and (c + 1, r + 1). +X is east, +Z north.
/// </summary>
public sealed class CityLayout : DataAsset, IDataValidation
{
    /// <summary>Blocks from west to east.</summary>
    public int Columns = 5;

    /// <summary>Blocks from south to north.</summary>
    public int Rows = 4;

    /// <summary>Side of a block, kerb to kerb, in metres (its pavement included).</summary>
    public float BlockSize = 56f;

    /// <summary>Width of a road between kerbs: two lanes, one each way.</summary>
    public float RoadWidth = 10f;

    /// <summary>Width of the pavement along a block's edge.</summary>
    public float PavementWidth = 3f;

    /// <summary>World position of the south-west intersection (0, 0).</summary>
    public Vector3 Origin;

    /// <summary>Seed of the buildings' variety (height, shape, colour).</summary>
    public int Seed = 7;

    /// <summary>The named places of the city, each filling one block.</summary>
    public Landmark[] Landmarks = System.Array.Empty<Landmark>();

    /// <summary>Distance between neighbouring intersections.</summary>
    public float Pitch => BlockSize + RoadWidth;

    /// <summary>Distance from a road's centre line to the centre of its lanes.</summary>
    public float LaneOffset => RoadWidth / 4f;

    /// <summary>The world position of intersection (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public Vector3 Intersection(int column, int row) => Origin + new Vector3(column * Pitch, 0f, row * Pitch);

    /// <summary>The centre of block (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public Vector3 BlockCentre(int column, int row) => Intersection(column, row) + new Vector3(Pitch / 2f, 0f, Pitch / 2f);

    /// <summary>The landmark named <paramref name="name"/>, or null.</summary>
    public Landmark? FindLandmark(string name) => System.Array.Find(Landmarks, l => l.Name == name);

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        if (Columns < 1 || Rows < 1)
        {
            validation.Error("Columns", "the city needs at least one block");
        }

        if (BlockSize <= 2f * PavementWidth || RoadWidth <= 0f)
        {
            validation.Error("BlockSize", "blocks must be wider than their two pavements, and roads wider than 0");
        }

        for (var i = 0; i < Landmarks.Length; i++)
        {
            var landmark = Landmarks[i];
            var field = string.Create(CultureInfo.InvariantCulture, $"Landmarks[{i}]");
            if (landmark.Column < 0 || landmark.Column >= Columns || landmark.Row < 0 || landmark.Row >= Rows)
            {
                validation.Error(field, string.Create(CultureInfo.InvariantCulture, $"block ({landmark.Column}, {landmark.Row}) of \"{landmark.Name}\" is outside the {Columns} x {Rows} grid"));
            }

            for (var j = 0; j < i; j++)
            {
                if (Landmarks[j].Column == landmark.Column && Landmarks[j].Row == landmark.Row)
                {
                    validation.Error(field, $"\"{landmark.Name}\" and \"{Landmarks[j].Name}\" stand on the same block");
                }
            }
        }
    }

    /// <summary>A named place filling one block.</summary>
    public sealed class Landmark
    {
        /// <summary>The place's name as the level titles say it ("Police Station").</summary>
        public string Name = string.Empty;

        /// <summary>The block's column.</summary>
        public int Column;

        /// <summary>The block's row.</summary>
        public int Row;
    }
}
