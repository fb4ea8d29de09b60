using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// Lays out the static geometry of a <see cref="CityLayout"/> as boxes: the grass island and the water
/// around it, road segments and junctions with their markings and crossings, raised pavements, trees
/// and street lamps, ordinary buildings of varied height, shape and colour, and the landmarks. The same
/// layout always gives the same city, so every level finds its places where it expects them.
/// </summary>
public sealed class CityGeometry
{
    /// <summary>Height of a pavement's top above the road.</summary>
    public const float KerbHeight = 0.15f;

    /// <summary>Top of the road surface.</summary>
    public const float RoadTop = 0.1f;

    private const float MarkingTop = RoadTop + 0.01f;
    private readonly CityLayout _layout;
    private readonly List<CityPiece> _pieces = new();
    private readonly List<(Vector3 Centre, Vector3 Size)> _deadAreas = new();

    /// <summary>Lays out <paramref name="layout"/>.</summary>
    public CityGeometry(CityLayout layout)
    {
        _layout = layout ?? throw new System.ArgumentNullException(nameof(layout));
        var random = new System.Random(layout.Seed);
        AddGroundAndWater();
        AddRoads();
        for (var column = 0; column < layout.Columns; column++)
        {
            for (var row = 0; row < layout.Rows; row++)
            {
                AddBlock(column, row, random);
            }
        }
    }

    /// <summary>Every piece of static geometry.</summary>
    public IReadOnlyList<CityPiece> Pieces => _pieces;

    /// <summary>The hazard volumes over the water around the island (centre and full size).</summary>
    public IReadOnlyList<(Vector3 Centre, Vector3 Size)> DeadAreas => _deadAreas;

    /// <summary>The island's extent: the corners of the ground, west-south and east-north.</summary>
    public (Vector3 Min, Vector3 Max) IslandBounds
    {
        get
        {
            var margin = _layout.RoadWidth / 2f + IslandMargin;
            return (_layout.Intersection(0, 0) - new Vector3(margin, 0f, margin), _layout.Intersection(_layout.Columns, _layout.Rows) + new Vector3(margin, 0f, margin));
        }
    }

    /// <summary>
    /// Where a vehicle stops in front of the landmark <paramref name="name"/>: on the right-hand lane
    /// of the road along the block's south side, heading east, in the middle of the block.
    /// </summary>
    public Vector3? Entrance(string name)
    {
        var landmark = _layout.FindLandmark(name);
        if (landmark is null)
        {
            return null;
        }

        var south = _layout.Intersection(landmark.Column, landmark.Row);
        return south + new Vector3(_layout.Pitch / 2f, RoadTop, -_layout.LaneOffset);
    }

    private static float IslandMargin => 24f;

    private void Add(CityPieceKind kind, Vector3 centre, Vector3 size, float yaw = 0f, int variant = 0) =>
        _pieces.Add(new CityPiece(kind, centre, size, yaw, variant));

    private void AddGroundAndWater()
    {
        var (min, max) = IslandBounds;
        var centre = (min + max) / 2f;
        var size = max - min;
        Add(CityPieceKind.Ground, new Vector3(centre.X, -0.5f, centre.Z), new Vector3(size.X, 1f, size.Z));

        const float waterWidth = 200f;
        const float waterLevel = -1.2f;
        var sides = new (Vector3 Centre, Vector3 Size)[]
        {
            (new Vector3(centre.X, 0f, min.Z - (waterWidth / 2f)), new Vector3(size.X + (2 * waterWidth), 0f, waterWidth)),
            (new Vector3(centre.X, 0f, max.Z + (waterWidth / 2f)), new Vector3(size.X + (2 * waterWidth), 0f, waterWidth)),
            (new Vector3(min.X - (waterWidth / 2f), 0f, centre.Z), new Vector3(waterWidth, 0f, size.Z)),
            (new Vector3(max.X + (waterWidth / 2f), 0f, centre.Z), new Vector3(waterWidth, 0f, size.Z)),
        };
        foreach (var (sideCentre, sideSize) in sides)
        {
            Add(CityPieceKind.Water, sideCentre with { Y = waterLevel }, sideSize with { Y = 0.2f });

            // The hazard reaches from under the water to above the island, so a vehicle leaving the
            // island meets it whether it falls or flies.
            _deadAreas.Add((sideCentre with { Y = -1f }, sideSize with { Y = 10f }));
        }
    }

    private void AddRoads()
    {
        var layout = _layout;
        var half = layout.RoadWidth / 2f;
        for (var i = 0; i <= layout.Columns; i++)
        {
            for (var j = 0; j <= layout.Rows; j++)
            {
                var junction = layout.Intersection(i, j);
                Add(CityPieceKind.Road, junction with { Y = RoadTop / 2f }, new Vector3(layout.RoadWidth, RoadTop, layout.RoadWidth));
                if (i < layout.Columns)
                {
                    AddSegment(junction + new Vector3(half + (layout.BlockSize / 2f), 0f, 0f), 90f);
                }

                if (j < layout.Rows)
                {
                    AddSegment(junction + new Vector3(0f, 0f, half + (layout.BlockSize / 2f)), 0f);
                }
            }
        }
    }

    /// <summary>A road between two junctions, running along its local z, turned by <paramref name="yaw"/>.</summary>
    private void AddSegment(Vector3 centre, float yaw)
    {
        var layout = _layout;
        var along = yaw == 0f ? Vector3.UnitZ : Vector3.UnitX;
        var across = yaw == 0f ? Vector3.UnitX : Vector3.UnitZ;
        Add(CityPieceKind.Road, centre with { Y = RoadTop / 2f }, new Vector3(layout.RoadWidth, RoadTop, layout.BlockSize), yaw);

        // A dashed centre line, clear of the crossings at both ends.
        const float dash = 3f;
        const float gap = 3f;
        var clear = 6f;
        var usable = layout.BlockSize - (2f * clear);
        var dashes = (int)((usable + gap) / (dash + gap));
        var first = -((dashes * (dash + gap)) - gap) / 2f + (dash / 2f);
        for (var k = 0; k < dashes; k++)
        {
            Add(CityPieceKind.LaneMarking, centre + (along * (first + (k * (dash + gap)))) with { Y = MarkingTop }, new Vector3(0.15f, 0.02f, dash), yaw);
        }

        // Zebra crossings just outside each junction.
        foreach (var end in new[] { -1f, 1f })
        {
            var crossingCentre = centre + (along * end * ((layout.BlockSize / 2f) - 2.5f));
            for (var s = -2; s <= 2; s++)
            {
                Add(CityPieceKind.Crossing, (crossingCentre + (across * s * 1.8f)) with { Y = MarkingTop }, new Vector3(0.8f, 0.02f, 3f), yaw);
            }
        }
    }

    private void AddBlock(int column, int row, System.Random random)
    {
        var layout = _layout;
        var centre = layout.BlockCentre(column, row);
        var size = layout.BlockSize;
        Add(CityPieceKind.Pavement, centre with { Y = KerbHeight / 2f + (RoadTop / 2f) }, new Vector3(size, KerbHeight + RoadTop, size));
        var ground = RoadTop + KerbHeight;
        var inner = size - (2f * layout.PavementWidth);
        var landmark = System.Array.Find(layout.Landmarks, l => l.Column == column && l.Row == row);
        if (landmark is not null)
        {
            LandmarkBuilder.Build(landmark.Name, centre with { Y = ground }, inner, Add);
        }
        else
        {
            AddBuildings(centre with { Y = ground }, inner, random);
        }

        AddStreetFurniture(centre with { Y = ground }, size, random);
    }

    private void AddBuildings(Vector3 groundCentre, float inner, System.Random random)
    {
        // Two to four buildings a block, each on its own lot with a gap between them.
        var split = random.Next(3);
        var lots = split switch
        {
            0 => new[] { (new Vector2(-0.25f, 0f), new Vector2(0.48f, 0.95f)), (new Vector2(0.25f, 0f), new Vector2(0.48f, 0.95f)) },
            1 => new[] { (new Vector2(0f, -0.25f), new Vector2(0.95f, 0.48f)), (new Vector2(-0.25f, 0.25f), new Vector2(0.48f, 0.48f)), (new Vector2(0.25f, 0.25f), new Vector2(0.48f, 0.48f)) },
            _ => new[] { (new Vector2(-0.25f, -0.25f), new Vector2(0.48f, 0.48f)), (new Vector2(0.25f, -0.25f), new Vector2(0.48f, 0.48f)), (new Vector2(-0.25f, 0.25f), new Vector2(0.48f, 0.48f)), (new Vector2(0.25f, 0.25f), new Vector2(0.48f, 0.48f)) },
        };
        foreach (var (offset, share) in lots)
        {
            var footprint = new Vector2(share.X * inner, share.Y * inner) * (0.78f + (0.18f * (float)random.NextDouble()));
            var height = 7f + (float)(random.NextDouble() * random.NextDouble() * 38.0);
            var variant = random.Next(8);
            var baseCentre = groundCentre + new Vector3(offset.X * inner, 0f, offset.Y * inner);
            AddBuilding(baseCentre, footprint, height, variant);

            // Some buildings step back into a narrower tower.
            if (height > 22f && random.Next(2) == 0)
            {
                AddBuilding(baseCentre with { Y = baseCentre.Y + height }, footprint * 0.6f, height * 0.4f, variant);
            }
        }
    }

    private void AddBuilding(Vector3 baseCentre, Vector2 footprint, float height, int variant)
    {
        Add(CityPieceKind.Building, baseCentre + new Vector3(0f, height / 2f, 0f), new Vector3(footprint.X, height, footprint.Y), 0f, variant);
        Add(CityPieceKind.Roof, baseCentre + new Vector3(0f, height + 0.2f, 0f), new Vector3(footprint.X + 0.4f, 0.4f, footprint.Y + 0.4f), 0f, variant);
        const float storey = 3.5f;
        for (var level = storey * 0.6f; level < height - 1f; level += storey)
        {
            var y = baseCentre.Y + level + 0.6f;
            Add(CityPieceKind.Window, new Vector3(baseCentre.X, y, baseCentre.Z), new Vector3(footprint.X + 0.1f, 1.2f, footprint.Y * 0.86f));
            Add(CityPieceKind.Window, new Vector3(baseCentre.X, y, baseCentre.Z), new Vector3(footprint.X * 0.86f, 1.2f, footprint.Y + 0.1f));
        }
    }

    private void AddStreetFurniture(Vector3 groundCentre, float size, System.Random random)
    {
        var edge = (size / 2f) - 1.2f;
        var sides = new[] { (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ) };
        foreach (var (outward, along) in sides)
        {
            for (var k = -2; k <= 2; k++)
            {
                var spot = groundCentre + (outward * edge) + (along * k * (size / 5.5f));
                if (k % 2 == 0)
                {
                    Add(CityPieceKind.TreeTrunk, spot + new Vector3(0f, 1.2f, 0f), new Vector3(0.35f, 2.4f, 0.35f));
                    var crown = 1.8f + (0.8f * (float)random.NextDouble());
                    Add(CityPieceKind.TreeCrown, spot + new Vector3(0f, 2.4f + (crown / 2f), 0f), new Vector3(crown, crown, crown), 45f * random.Next(2));
                }
                else
                {
                    Add(CityPieceKind.LampPost, spot + new Vector3(0f, 2.75f, 0f), new Vector3(0.18f, 5.5f, 0.18f));
                    Add(CityPieceKind.LampHead, spot + new Vector3(0f, 5.6f, 0f) - (outward * 0.5f), new Vector3(0.5f, 0.25f, 0.5f));
                }
            }
        }
    }
}
