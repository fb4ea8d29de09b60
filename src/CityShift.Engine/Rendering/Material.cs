using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;

namespace CityShift.Engine.Rendering;

/// <summary>
/// How a surface looks: a shader, a colour, an optional texture with offset and scale (change the
/// offset each frame to scroll it), an emissive colour, and transparency. Loaded from data as
/// <c>{"asset": "Material", ...}</c> and shared by everything that names its path; renderers hand out
/// per-instance copies (<see cref="Renderer.Material"/>) for changes that concern one object only.
/// Extra shader inputs (the decal's "_ProjectionMatrix") are set by name.
/// </summary>
public sealed class Material : DataAsset, IDataValidation
{
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>Creates a white material drawn with the shader named <paramref name="shaderName"/>.</summary>
    public Material(string shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>Creates a white material with the "Standard" shader (the form data files use).</summary>
    public Material()
        : this(Rendering.Shader.StandardName)
    {
    }

    /// <summary>Creates a material drawn with <paramref name="shader"/>.</summary>
    public Material(Shader shader)
        : this((shader ?? throw new ArgumentNullException(nameof(shader))).Name)
    {
    }

    /// <summary>Creates a copy of <paramref name="source"/> (the copy is independent of it).</summary>
    public Material(Material source)
        : this((source ?? throw new ArgumentNullException(nameof(source))).ShaderName)
    {
        Color = source.Color;
        Texture = source.Texture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        EmissiveColor = source.EmissiveColor;
        Mode = source.Mode;
        RenderQueue = source.RenderQueue;
        SeeThrough = source.SeeThrough;
        ResourcePath = source.ResourcePath;
        IsInstance = true;
        foreach (var (k, v) in source._matrices)
        {
            _matrices[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
    }

    /// <summary>The name of the shader ("Standard", "Unlit", "Decal", "Particles").</summary>
    public string ShaderName { get; set; }

    /// <summary>The shader, or null when <see cref="ShaderName"/> names none.</summary>
    public Shader? Shader => Rendering.Shader.Find(ShaderName);

    /// <summary>The base colour (multiplies the texture); its alpha is the opacity of transparent modes.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// The texture: a PNG by resource path under data/ ("Textures/Road.png"), or a texture drawn in code:
    /// "Builtin/Checker", "Builtin/Stripes", "Builtin/Grid", "Builtin/Glow", "Builtin/Soft", "Builtin/Target". Empty for none.
    /// </summary>
    public string Texture { get; set; } = string.Empty;

    /// <summary>Added to texture coordinates (after scaling); animate it to scroll.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Multiplies texture coordinates (tiling).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off by itself (added after lighting; black for none).</summary>
    public Color EmissiveColor { get; set; } = Color.Black;

    /// <summary>Opaque, transparent or additive.</summary>
    public RenderMode Mode { get; set; }

    /// <summary>Order among transparent materials: lower draws first.</summary>
    public int RenderQueue { get; set; }

    /// <summary>
    /// Scenery that may stand between the camera and the player: inside the render world's
    /// <see cref="Rendering.SeeThrough"/> region its surfaces thin out.
    /// </summary>
    public bool SeeThrough { get; set; }

    /// <summary>True for a per-instance copy made at run time.</summary>
    public bool IsInstance { get; private set; }

    /// <summary>Whether the material blends (transparent or additive).</summary>
    public bool IsBlended => Mode != RenderMode.Opaque;

    /// <summary>Sets a 4 × 4 matrix shader input (engine convention: row vectors, world points in engine axes).</summary>
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    /// <summary>Sets a 4-vector shader input.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>Sets a number shader input.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Sets a colour shader input ("_Color" is the base colour, "_EmissionColor" the emissive one).</summary>
    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; break;
            case "_EmissionColor": EmissiveColor = value; break;
            default: _vectors[name] = value.ToVector4(); break;
        }
    }

    /// <summary>A colour input by name ("_Color", "_EmissionColor", or one set with <see cref="SetColor"/>).</summary>
    public Color GetColor(string name) => name switch
    {
        "_Color" => Color,
        "_EmissionColor" => EmissiveColor,
        _ => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Black,
    };

    /// <summary>A matrix input, or identity when unset.</summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Whether a matrix input is set.</summary>
    public bool HasMatrix(string name) => _matrices.ContainsKey(name);

    /// <summary>A vector input, or zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>A number input, or <paramref name="fallback"/> when unset.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        ArgumentNullException.ThrowIfNull(validation);
        if (Shader is null)
        {
            validation.Error(nameof(ShaderName), $"unknown shader \"{ShaderName}\" (known: Standard, Unlit, Decal, Particles)");
        }

        if (Texture.Length > 0 && !Texture.StartsWith("Builtin/", StringComparison.Ordinal) && !File.Exists(Path.Combine(validation.Loader.DataRoot, Texture)))
        {
            validation.Error(nameof(Texture), $"no texture file \"{Texture}\" under the data folder");
        }
    }

    /// <inheritdoc />
    public override string ToString() => ResourcePath.Length > 0 ? (IsInstance ? ResourcePath + " (instance)" : ResourcePath) : $"Material ({ShaderName})";
}
