using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>The sun's shadows in a real window: static geometry's come from the kept map, a moving body's follow it.</summary>
public sealed class ShadowWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-shadows").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void ABuildingAndAMovedVehicle_BothCastShadows_WhereTheyStandNow()
    {
        var shot = Path.Combine(_folder, "shadows.png");
        var result = GameProcess.RunHost(60, "shadows", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);

        // Seen from 24 m up, about 26 pixels a metre on the ground, +Z up the window; the sun throws shadows towards +Z.
        var lit = picture[640, 620];
        bool Shade(Color c) => c.R + c.G + c.B < 0.8f * (lit.R + lit.G + lit.B);
        var pixels = new Dictionary<string, (int Shaded, int Of)>
        {
            ["beside the building"] = (picture.Count(495, 245, 525, 315, Shade), 30 * 70),
            ["beside the vehicle where it stopped"] = (picture.Count(755, 405, 785, 430, Shade), 30 * 25),
            ["where the vehicle started"] = (picture.Count(755, 195, 785, 225, Shade), 30 * 30),
        };

        Assert.True(pixels["beside the building"].Shaded > pixels["beside the building"].Of * 0.8, Describe(pixels));
        Assert.True(pixels["beside the vehicle where it stopped"].Shaded > pixels["beside the vehicle where it stopped"].Of * 0.8, Describe(pixels));
        Assert.True(pixels["where the vehicle started"].Shaded == 0, Describe(pixels));
    }

    private static string Describe(Dictionary<string, (int Shaded, int Of)> pixels) =>
        string.Join("; ", pixels.Select(p => $"{p.Key}: {p.Value.Shaded} of {p.Value.Of} shaded"));
}
