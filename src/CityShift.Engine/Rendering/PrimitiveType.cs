namespace CityShift.Engine.Rendering;

/// <summary>The built-in meshes (all centred on the origin, one unit across unless noted).</summary>
public enum PrimitiveType
{
    /// <summary>No primitive: the mesh is set in code.</summary>
    None,

    /// <summary>A cube one unit on each side.</summary>
    Box,

    /// <summary>A one-unit cube with rounded edges (radius 0.15).</summary>
    RoundedBox,

    /// <summary>A cylinder along Y, two units high, radius 0.5.</summary>
    Cylinder,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule along Y, two units high, radius 0.5.</summary>
    Capsule,

    /// <summary>A cone along Y, one unit high, base radius 0.5, apex up.</summary>
    Cone,

    /// <summary>A ground plane 10 × 10 units in XZ, facing up.</summary>
    Plane,

    /// <summary>A 1 × 1 square in XY facing −Z (towards a camera behind it).</summary>
    Quad,

    /// <summary>A 1 × 1 sheet in YZ, 12 cells along Z and 4 along Y, seen from both sides (−X and +X): a flag or banner to bend.</summary>
    Banner,
}
