/*
 * Pins down who owns a material and how materials are read from JSON. The renderer tests show when
 * a MeshRenderer hands out a shared Material and when it makes a copy of its own, which
 * ScrollTexture relies on to animate a single object. The loading tests write a small file into a
 * temporary folder, then point a ResourceLoader at that folder to load or validate it. Colour
 * parsing is covered both through those files and directly through Color.FromHex.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Rendering;
using CityShift.Engine.Rendering.Demo;

namespace CityShift.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and Dispose removes it afterwards. Files written by one case can't show up in
    /// another's ValidateAll.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cityshift-materials").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void RendererMaterial_IsOneOwnCopy_ThatLeavesTheSharedMaterialAlone()
    {
        var runtime = new HeadlessHost().Runtime;
        var shared = new Material { Color = new Color(1f, 0f, 0f), TextureOffset = new Vector2(0.5f, 0f) };
        shared.SetFloat("_Glow", 2f);
        var a = runtime.CreateObject("A").AddComponent<MeshRenderer>();
        var b = runtime.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material clones the shared one and puts the clone in the renderer's
        // slot. That is why SharedMaterial returns the same clone below, while b keeps the
        // untouched material.
        var own = a.Material;
        own.Color = new Color(0f, 1f, 0f);
        own.SetFloat("_Glow", 5f);

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(own.IsInstance);
        Assert.Equal(new Vector2(0.5f, 0f), own.TextureOffset);
        Assert.Equal(new Color(1f, 0f, 0f), shared.Color);
        Assert.Equal(2f, shared.GetFloat("_Glow"));
        Assert.Same(shared, b.SharedMaterial);

        var other = new Material { Color = new Color(0f, 0f, 1f) };
        a.SharedMaterial = other;
        // Assigning SharedMaterial discards the earlier copy, so this read clones again, this time
        // from other. It also fills the slot, which is why SharedMaterial no longer returns other
        // two lines down.
        Assert.NotSame(own, a.Material);
        Assert.Equal(new Color(0f, 0f, 1f), a.Material.Color);
        Assert.NotSame(other, a.SharedMaterial);
        Assert.False(other.IsInstance);
    }

    [Fact]
    public void MaterialSlots_AreReplacedByIndexThroughACopyOfTheList()
    {
        var runtime = new HeadlessHost().Runtime;
        var renderer = runtime.CreateObject("Car").AddComponent<MeshRenderer>();
        var body = new Material();
        var trim = new Material();
        var paint = new Material();
        renderer.SharedMaterials = new[] { body, trim };

        var slots = renderer.SharedMaterials;
        slots[1] = paint;
        Assert.Same(trim, renderer.SharedMaterials[1]); // a copy until given back
        renderer.SharedMaterials = slots;

        Assert.Equal(new[] { body, paint }, renderer.SharedMaterials);
        Assert.Same(body, renderer.SharedMaterial);
        // The single-material property stands for slot 0, so this write replaces body and leaves
        // the rest of the list in place.
        renderer.SharedMaterial = paint;
        Assert.Same(paint, renderer.SharedMaterials[0]);
    }

    [Fact]
    public void ScrollTexture_MovesOnlyItsOwnObjectsTexture()
    {
        var host = new HeadlessHost(frameTime: 0.5f);
        var shared = new Material();
        var scrolled = host.Runtime.CreateObject("Scrolled");
        scrolled.AddComponent<MeshRenderer>().SharedMaterial = shared;
        scrolled.AddComponent<ScrollTexture>().Speed = new Vector2(1f, 0f);

        host.Frames(2);

        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        // Two frames of 0.5 s at speed 1 can move the offset by up to 1; the test asks only for
        // clear movement. Had the component not made its own copy, this read would clone the
        // unmoved shared material and fail.
        Assert.True(scrolled.GetComponent<MeshRenderer>()!.Material.TextureOffset.X > 0.3f);
    }

    /// <summary>
    /// Hex pairs are divided by 255, so 80 becomes 128 / 255, while array entries are used as they
    /// are. In both forms a missing alpha means 1.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("\"#FF800080\"", 1f, 128f / 255f, 0f, 128f / 255f)]
    [InlineData("[0.5, 0.25, 1]", 0.5f, 0.25f, 1f, 1f)]
    [InlineData("[0.5, 0.25, 1, 0.2]", 0.5f, 0.25f, 1f, 0.2f)]
    public void Materials_LoadFromData_WithColoursInEitherForm(string color, float r, float g, float b, float a)
    {
        // The colour argument is raw JSON and brings its own quotes or brackets. With the $$
        // prefix, single braces are literal text and only double braces insert a value.
        File.WriteAllText(Path.Combine(_root, "Paint.json"), $$"""{ "asset": "Material", "Color": {{color}}, "Mode": "Transparent", "TextureScale": [2, 3] }""");

        var material = new ResourceLoader(_root).Load<Material>("Paint");

        Assert.Equal(new Color(r, g, b, a), material.Color);
        Assert.Equal(RenderMode.Transparent, material.Mode);
        Assert.Equal(new Vector2(2f, 3f), material.TextureScale);
        // The JSON names no shader, so this checks the default.
        Assert.Equal("Standard", material.Shader!.Name);
    }

    /// <summary>
    /// One broken field per case: a hex colour with five digits, an array of two numbers, an
    /// unknown shader and a texture file that does not exist. The second argument is text the error
    /// must contain, so that the report points to the cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "asset": "Material", "Color": "#12345" }""", "Color")]
    [InlineData("""{ "asset": "Material", "Color": [1, 2] }""", "Color")]
    [InlineData("""{ "asset": "Material", "ShaderName": "Toon" }""", "Toon")]
    [InlineData("""{ "asset": "Material", "Texture": "Textures/Missing.png" }""", "Missing.png")]
    public void BrokenMaterials_AreReportedByValidation(string json, string mentioned)
    {
        File.WriteAllText(Path.Combine(_root, "Broken.json"), json);

        var errors = new ResourceLoader(_root).ValidateAll();

        Assert.Contains(errors, e => e.ToString().Contains(mentioned, StringComparison.Ordinal));
    }

    [Fact]
    public void ColorHex_RoundTrips_AndRejectsNonsense()
    {
        // The alpha pair CC must survive the round trip.
        Assert.Equal("#FF8000CC", Color.FromHex("#FF8000CC").ToHex());
        Assert.Throws<FormatException>(() => Color.FromHex("#GG0000"));
        Assert.Throws<FormatException>(() => Color.FromHex("red"));
    }
}
