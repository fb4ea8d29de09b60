using System.Collections.Generic;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.City;

/// <summary>
/// Builds the city of a <see cref="CityLayout"/> under its object when it wakes: merged meshes for the
/// look (a few draw calls for the whole district), static box colliders for everything solid, and
/// dead areas over the water. Every gameplay scene has one, so every level drives in the same city.
/// </summary>
public sealed class CityBuilder : Component
{
    /// <summary>The city's plan.</summary>
    public CityLayout? Layout;

    /// <summary>The dead areas' effect when a vehicle falls in (optional).</summary>
    public Engine.Data.ObjectTemplate? SplashEffect;

    /// <summary>The laid-out city (after awake).</summary>
    public CityGeometry? Geometry { get; private set; }

    /// <summary>The pieces that can hide the player's vehicle from the camera (after awake).</summary>
    public CityOccluders? Occluders { get; private set; }

    /// <summary>Number of solid boxes given colliders.</summary>
    public int ColliderCount { get; private set; }

    // Flat pieces are merged over this many city tiles a side.
    private const int FlatChunkTiles = 2;

    private readonly Dictionary<Collider, int> _pieceOfCollider = new(ReferenceEqualityComparer.Instance);

    /// <summary>The city piece that <paramref name="collider"/> was built for, if it is one of the city's.</summary>
    public bool TryGetPiece(Collider collider, out CityPiece piece)
    {
        if (Geometry is not null && collider is not null && _pieceOfCollider.TryGetValue(collider, out var index))
        {
            piece = Geometry.Pieces[index];
            return true;
        }

        piece = default;
        return false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Layout is null)
        {
            Log.Error($"CityBuilder on {SceneObject.Path} has no Layout; the city is empty.");
            return;
        }

        Geometry = new CityGeometry(Layout);
        Occluders = new CityOccluders(Geometry.Pieces);
        BuildLook(Geometry.Pieces);
        BuildColliders(Geometry.Pieces);
        BuildDeadAreas();
    }

    /// <summary>Scenery that may stand between the camera and the vehicle: it thins out where it hides it.</summary>
    private static bool SeeThrough(CityPieceKind kind) => CityOccluders.Hides(kind) || kind is CityPieceKind.Window;

    private static bool CastsShadow(CityPieceKind kind) =>
        kind is not (CityPieceKind.Ground or CityPieceKind.Road or CityPieceKind.LaneMarking or CityPieceKind.Crossing
            or CityPieceKind.Pavement or CityPieceKind.Water or CityPieceKind.Lot or CityPieceKind.Window or CityPieceKind.Roof);

    private void BuildLook(IReadOnlyList<CityPiece> pieces)
    {
        // One mesh per look and per block: few draw calls, and the camera and the
        // sun's shadow pass can still skip the tiles they do not see. Faces that are
        // never seen are left out (CityFaces).
        var tileSize = Layout!.Pitch;
        var groups = new Dictionary<(CityPieceKind Kind, int Variant, int TileX, int TileZ), CityMeshBuilder>();
        var props = new List<CityPiece>();
        var faces = CityFaces.Visible(pieces);
        for (var index = 0; index < pieces.Count; index++)
        {
            var piece = pieces[index];
            var variant = piece.Kind is CityPieceKind.Building or CityPieceKind.Roof || piece.Variant >= 100 ? piece.Variant : 0;
            if (IsProp(piece.Kind) && variant == 0)
            {
                props.Add(piece);
                continue;
            }

            // Flat pieces lie in larger chunks: they are few triangles, and the camera sees many of them at once.
            var chunk = IsFlat(piece.Kind) ? tileSize * FlatChunkTiles : tileSize;
            var tileX = (int)System.MathF.Floor((piece.Centre.X - Layout.Origin.X) / chunk);
            var tileZ = (int)System.MathF.Floor((piece.Centre.Z - Layout.Origin.Z) / chunk);
            var key = (piece.Kind, variant, tileX, tileZ);
            if (!groups.TryGetValue(key, out var builder))
            {
                builder = new CityMeshBuilder(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"City{piece.Kind}{variant}_{tileX}_{tileZ}"));
                groups[key] = builder;
            }

            builder.Add(piece, faces[index]);
        }

        var look = Runtime.CreateObject("Look", SceneObject);
        var materials = new Dictionary<(CityPieceKind Kind, int Variant), Material>();
        Material MaterialOf(CityPieceKind kind, int variant)
        {
            if (!materials.TryGetValue((kind, variant), out var material))
            {
                var colour = CityPalette.Of(kind, variant);
                material = new Material(Shader.StandardName) { Color = colour, Mode = colour.A < 1f ? RenderMode.Transparent : RenderMode.Opaque, SeeThrough = SeeThrough(kind) };
                if (kind is CityPieceKind.LampHead)
                {
                    material.EmissiveColor = colour * 0.6f;
                }

                materials[(kind, variant)] = material;
            }

            return material;
        }

        foreach (var ((kind, variant, _, _), builder) in groups)
        {
            var material = MaterialOf(kind, variant);
            foreach (var mesh in builder.Build())
            {
                var part = Runtime.CreateObject(mesh.Name, look);
                part.AddComponent<MeshFilter>().Mesh = mesh;
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                renderer.Static = true;
                renderer.CastShadows = CastsShadow(kind);

                // Window bands are 1.2 units high: far blocks are drawn without them.
                renderer.DetailSize = kind is CityPieceKind.Window ? 1.2f : 0f;
            }
        }

        // Trees and street lamps: one shared box drawn instanced across the city, each culled on its own.
        var propsRoot = Runtime.CreateObject("Props", look);
        foreach (var piece in props)
        {
            var prop = Runtime.CreateObject(piece.Kind.ToString(), propsRoot);
            prop.LocalPosition = piece.Centre;
            prop.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, piece.Yaw * System.MathF.PI / 180f);
            prop.LocalScale = piece.Size;
            prop.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            var renderer = prop.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = MaterialOf(piece.Kind, 0);
            renderer.Static = true;
            renderer.CastShadows = CastsShadow(piece.Kind);
        }
    }

    private static bool IsProp(CityPieceKind kind) => kind is CityPieceKind.TreeTrunk or CityPieceKind.TreeCrown or CityPieceKind.LampPost or CityPieceKind.LampHead;

    private static bool IsFlat(CityPieceKind kind) => kind is CityPieceKind.Road or CityPieceKind.LaneMarking or CityPieceKind.Crossing or CityPieceKind.Pavement or CityPieceKind.Lot;

    private void BuildColliders(IReadOnlyList<CityPiece> pieces)
    {
        var solids = Runtime.CreateObject("Colliders", SceneObject);
        for (var index = 0; index < pieces.Count; index++)
        {
            var piece = pieces[index];
            if (!piece.Solid)
            {
                continue;
            }

            // Solid pieces are turned only in quarter turns, so an axis-aligned box fits them.
            var quarter = ((int)System.MathF.Round(piece.Yaw / 90f) % 2) != 0;
            var box = solids.AddComponent<BoxCollider>();
            box.Center = piece.Centre;
            box.Size = quarter ? new System.Numerics.Vector3(piece.Size.Z, piece.Size.Y, piece.Size.X) : piece.Size;
            _pieceOfCollider[box] = index;
            ColliderCount++;
        }
    }

    private void BuildDeadAreas()
    {
        var index = 0;
        foreach (var (centre, size) in Geometry!.DeadAreas)
        {
            var area = Runtime.CreateObject("DeadArea" + index++.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject);
            area.Position = centre;
            var volume = area.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = size;
            area.AddComponent<DeadArea>().DeathEffect = SplashEffect;
        }
    }
}
