using System.Collections.Generic;

namespace CityShift.Engine.Rendering;

/// <summary>
/// A named way of drawing a material, looked up with <see cref="Find"/>: "Standard" (lit by the sun,
/// sky and fog, with shadows), "Unlit" (flat colour and texture), "Decal" (projects its texture
/// through "_ProjectionMatrix" along "_ProjectionDirection") and "Particles" (camera-facing sprites).
/// </summary>
public sealed class Shader
{
    /// <summary>The lit shader.</summary>
    public const string StandardName = "Standard";

    /// <summary>The unlit shader.</summary>
    public const string UnlitName = "Unlit";

    /// <summary>The projected decal shader.</summary>
    public const string DecalName = "Decal";

    /// <summary>The sprite shader of particles and lamps.</summary>
    public const string ParticlesName = "Particles";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        [StandardName] = new(StandardName),
        [UnlitName] = new(UnlitName),
        [DecalName] = new(DecalName),
        [ParticlesName] = new(ParticlesName),
    };

    private Shader(string name) => Name = name;

    /// <summary>The shader's name.</summary>
    public string Name { get; }

    /// <summary>The lit shader.</summary>
    public static Shader Standard => Known[StandardName];

    /// <summary>The shader named <paramref name="name"/>, or null when there is none.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    /// <inheritdoc />
    public override string ToString() => Name;
}
