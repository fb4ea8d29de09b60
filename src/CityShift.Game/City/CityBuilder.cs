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
/// The pieces, meshes and materials come from the layout's <see cref="CityModel"/>, made once and
/// shared by every load; the objects and colliders are the scene's own.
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

        // The layout gives the same city every time: its pieces, meshes and materials are made once and shared by every load.
        var model = CityModel.For(Layout);
        Geometry = model.Geometry;
        Occluders = model.Occluders;
        BuildLook(model);
        BuildColliders(Geometry.Pieces);
        BuildDeadAreas();
    }

    private void BuildLook(CityModel model)
    {
        var look = Runtime.CreateObject("Look", SceneObject);
        var occluders = look.AddComponent<Occluders>();
        occluders.SetBoxes(model.Solids);
        occluders.Floor = model.Floor;
        foreach (var (mesh, material, castsShadow, detailSize) in model.Parts)
        {
            var part = Runtime.CreateObject(mesh.Name, look);
            part.AddComponent<MeshFilter>().Mesh = mesh;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.Static = true;
            renderer.CastShadows = castsShadow;
            renderer.DetailSize = detailSize;
        }

        // Trees and street lamps: one shared box drawn instanced across the city, each culled on its own.
        var propsRoot = Runtime.CreateObject("Props", look);
        foreach (var (piece, material, castsShadow) in model.Props)
        {
            var prop = Runtime.CreateObject(piece.Kind.ToString(), propsRoot);
            prop.LocalPosition = piece.Centre;
            prop.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, piece.Yaw * System.MathF.PI / 180f);
            prop.LocalScale = piece.Size;
            prop.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            var renderer = prop.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.Static = true;
            renderer.CastShadows = castsShadow;
        }
    }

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
