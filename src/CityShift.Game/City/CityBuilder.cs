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

    /// <summary>Number of solid boxes given colliders.</summary>
    public int ColliderCount { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Layout is null)
        {
            Log.Error($"CityBuilder on {SceneObject.Path} has no Layout; the city is empty.");
            return;
        }

        Geometry = new CityGeometry(Layout);
        BuildLook(Geometry.Pieces);
        BuildColliders(Geometry.Pieces);
        BuildDeadAreas();
    }

    private static bool CastsShadow(CityPieceKind kind) =>
        kind is not (CityPieceKind.Ground or CityPieceKind.Road or CityPieceKind.LaneMarking or CityPieceKind.Crossing
            or CityPieceKind.Pavement or CityPieceKind.Water or CityPieceKind.Lot);

    private void BuildLook(IReadOnlyList<CityPiece> pieces)
    {
        var groups = new Dictionary<(CityPieceKind Kind, int Variant), CityMeshBuilder>();
        foreach (var piece in pieces)
        {
            var variant = piece.Kind is CityPieceKind.Building or CityPieceKind.Roof || piece.Variant >= 100 ? piece.Variant : 0;
            if (!groups.TryGetValue((piece.Kind, variant), out var builder))
            {
                builder = new CityMeshBuilder($"City{piece.Kind}{variant}");
                groups[(piece.Kind, variant)] = builder;
            }

            builder.Add(piece);
        }

        var look = Runtime.CreateObject("Look", SceneObject);
        foreach (var ((kind, variant), builder) in groups)
        {
            var colour = CityPalette.Of(kind, variant);
            var material = new Material(Shader.StandardName) { Color = colour, Mode = colour.A < 1f ? RenderMode.Transparent : RenderMode.Opaque };
            if (kind is CityPieceKind.LampHead)
            {
                material.EmissiveColor = colour * 0.6f;
            }

            foreach (var mesh in builder.Build())
            {
                var part = Runtime.CreateObject(mesh.Name, look);
                part.AddComponent<MeshFilter>().Mesh = mesh;
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                renderer.Static = true;
                renderer.CastShadows = CastsShadow(kind);
            }
        }
    }

    private void BuildColliders(IReadOnlyList<CityPiece> pieces)
    {
        var solids = Runtime.CreateObject("Colliders", SceneObject);
        foreach (var piece in pieces)
        {
            if (!piece.Solid)
            {
                continue;
            }

            // Solid pieces are turned only in quarter turns, so an axis-aligned box fits them.
            var quarter = ((int)System.MathF.Round(piece.Yaw / 90f) % 2) != 0;
            var box = solids.AddComponent<BoxCollider>();
            box.Center = piece.Centre;
            box.Size = quarter ? new System.Numerics.Vector3(piece.Size.Z, piece.Size.Y, piece.Size.X) : piece.Size;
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
