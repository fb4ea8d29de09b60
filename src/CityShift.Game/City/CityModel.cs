using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text.Json;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;

namespace CityShift.Game.City;

/// <summary>
/// What a <see cref="CityLayout"/> always gives: the laid-out pieces, the occluder grid, and the
/// look (merged meshes with their materials, and the materials of the instanced props). A layout
/// lays out the same city every time, so this is made once per layout and shared by every load of
/// every scene that builds it: replaying a level makes no new meshes or materials, and the renderer
/// keeps their device copies and draw batches instead of uploading and batching them again.
/// Everything here is read-only once made.
/// </summary>
internal sealed class CityModel
{
    // Flat pieces are merged over this many city tiles a side.
    private const int FlatChunkTiles = 2;

    private static readonly ConditionalWeakTable<CityLayout, CityModel> Models = new();
    private static readonly JsonSerializerOptions FingerprintOptions = new() { IncludeFields = true };
    private static readonly object Gate = new();

    private readonly Dictionary<(CityPieceKind Kind, int Variant), Material> _materials = new();

    private CityModel(CityLayout layout, string fingerprint)
    {
        Fingerprint = fingerprint;
        Geometry = new CityGeometry(layout);
        Occluders = new CityOccluders(Geometry.Pieces);
        BuildLook(layout);
        foreach (var piece in Geometry.Pieces)
        {
            // A building's walls are opaque boxes: what stands wholly behind one is not drawn.
            if (piece.Kind is CityPieceKind.Building && CityPalette.Of(piece.Kind, piece.Variant).A >= 1f && CityFaces.QuarterTurned(piece))
            {
                var (min, max) = CityFaces.Box(piece);
                Solids.Add(Bounds.FromMinMax(min, max));
            }

            // The island is one ground piece: its top is laid round the blocks, and the pavements and lots cover the rest.
            if (piece.Kind is CityPieceKind.Ground && piece.Yaw == 0f)
            {
                Floor ??= new Bounds(piece.Centre, piece.Size);
            }
        }
    }

    /// <summary>The layout's fields as they stood when the model was made.</summary>
    public string Fingerprint { get; }

    /// <summary>The laid-out city.</summary>
    public CityGeometry Geometry { get; }

    /// <summary>The pieces that can hide the player's vehicle from the camera.</summary>
    public CityOccluders Occluders { get; }

    /// <summary>
    /// The merged meshes, each with its material, whether it casts a shadow and the size of its finest
    /// detail (0 for none: a view far enough away leaves such a mesh out).
    /// </summary>
    public List<(Mesh Mesh, Material Material, bool CastsShadow, float DetailSize)> Parts { get; } = new();

    /// <summary>The buildings' boxes, which hide what stands behind them from a view.</summary>
    public List<Bounds> Solids { get; } = new();

    /// <summary>The island's ground, whose top opaque surfaces cover everywhere (no sky shows through it).</summary>
    public Bounds? Floor { get; private set; }

    /// <summary>The pieces drawn one by one as a shared box (trees, lamps), with their material.</summary>
    public List<(CityPiece Piece, Material Material, bool CastsShadow)> Props { get; } = new();

    /// <summary>
    /// The model of <paramref name="layout"/>: the one made before for this layout, unless its fields
    /// have changed since, else a new one.
    /// </summary>
    public static CityModel For(CityLayout layout)
    {
        System.ArgumentNullException.ThrowIfNull(layout);
        var fingerprint = JsonSerializer.Serialize(layout, FingerprintOptions);
        lock (Gate)
        {
            if (Models.TryGetValue(layout, out var model) && model.Fingerprint == fingerprint)
            {
                return model;
            }

            model = new CityModel(layout, fingerprint);
            Models.AddOrUpdate(layout, model);
            return model;
        }
    }

    /// <summary>Scenery that may stand between the camera and the vehicle: it thins out where it hides it.</summary>
    private static bool SeeThrough(CityPieceKind kind) => CityOccluders.Hides(kind) || kind is CityPieceKind.Window;

    private static bool CastsShadow(CityPieceKind kind) =>
        kind is not (CityPieceKind.Ground or CityPieceKind.Road or CityPieceKind.LaneMarking or CityPieceKind.Crossing
            or CityPieceKind.Pavement or CityPieceKind.Water or CityPieceKind.Lot or CityPieceKind.Window or CityPieceKind.Roof);

    private static bool IsProp(CityPieceKind kind) => kind is CityPieceKind.TreeTrunk or CityPieceKind.TreeCrown or CityPieceKind.LampPost or CityPieceKind.LampHead;

    private static bool IsFlat(CityPieceKind kind) => kind is CityPieceKind.Road or CityPieceKind.LaneMarking or CityPieceKind.Crossing or CityPieceKind.Pavement or CityPieceKind.Lot;

    private void BuildLook(CityLayout layout)
    {
        // One mesh per look and per block: few draw calls, and the camera and the
        // sun's shadow pass can still skip the tiles they do not see. Faces that are
        // never seen are left out (CityFaces).
        var pieces = Geometry.Pieces;
        var tileSize = layout.Pitch;
        var groups = new Dictionary<(CityPieceKind Kind, int Variant, int TileX, int TileZ), CityMeshBuilder>();
        var faces = CityFaces.Visible(pieces);
        var tops = CityFaces.UncoveredTops(pieces, faces);
        for (var index = 0; index < pieces.Count; index++)
        {
            var piece = pieces[index];
            var variant = piece.Kind is CityPieceKind.Building or CityPieceKind.Roof || piece.Variant >= 100 ? piece.Variant : 0;
            if (IsProp(piece.Kind) && variant == 0)
            {
                Props.Add((piece, MaterialOf(piece.Kind, 0), CastsShadow(piece.Kind)));
                continue;
            }

            // Flat pieces lie in larger chunks: they are few triangles, and the camera sees many of them at once.
            var chunk = IsFlat(piece.Kind) ? tileSize * FlatChunkTiles : tileSize;
            var tileX = (int)System.MathF.Floor((piece.Centre.X - layout.Origin.X) / chunk);
            var tileZ = (int)System.MathF.Floor((piece.Centre.Z - layout.Origin.Z) / chunk);
            var key = (piece.Kind, variant, tileX, tileZ);
            if (!groups.TryGetValue(key, out var builder))
            {
                builder = new CityMeshBuilder(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"City{piece.Kind}{variant}_{tileX}_{tileZ}"));
                groups[key] = builder;
            }

            builder.Add(piece, faces[index], tops[index]);
        }

        foreach (var ((kind, variant, _, _), builder) in groups)
        {
            var material = MaterialOf(kind, variant);
            foreach (var mesh in builder.Build())
            {
                // Window bands are 1.2 units high: far blocks are drawn without them.
                Parts.Add((mesh, material, CastsShadow(kind), kind is CityPieceKind.Window ? 1.2f : 0f));
            }
        }
    }

    private Material MaterialOf(CityPieceKind kind, int variant)
    {
        if (!_materials.TryGetValue((kind, variant), out var material))
        {
            var colour = CityPalette.Of(kind, variant);
            material = new Material(Shader.StandardName) { Color = colour, Mode = colour.A < 1f ? RenderMode.Transparent : RenderMode.Opaque, SeeThrough = SeeThrough(kind) };
            if (kind is CityPieceKind.LampHead)
            {
                material.EmissiveColor = colour * 0.6f;
            }

            _materials[(kind, variant)] = material;
        }

        return material;
    }
}
