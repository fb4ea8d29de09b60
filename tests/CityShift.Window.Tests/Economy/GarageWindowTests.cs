/*
 * Checks garage, shop, paint and daily wheel pictures by counting pixels of a given colour inside
 * set rectangles. Each test has a child process write a PNG into the temporary folder, checks the
 * exit code, then loads the file. Two tests go through the test host's garage scenario, while the
 * paint test starts the game itself on a progress file written beforehand.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Economy;

/// <summary>The garage, the shop's tiles, a bought paint and skins on the road, and the daily wheel, in a real window.</summary>
[Collection(GarageWindowCollection.Name)]
public sealed class GarageWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder, and Dispose removes
    /// it with the pictures and saved progress.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-garage").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The host runs from its own build folder, so it is handed the data folder beside the game's
    /// assembly.
    /// </summary>
    private static string Data => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "data");

    /// <summary>
    /// The last condition ties red to blue: with B at 100, R must exceed 220, which keeps paler
    /// yellows out.
    /// </summary>
    private static bool Gold(Color c) => c.R > 200 && c.G > 150 && c.B < 110 && c.R > c.B + 120;

    [DisplayFact]
    public void Garage_ShowsTheVehicleOnTheTurntable_AndTheShopsTilesWithLocksAndPrices()
    {
        var shot = Path.Combine(_folder, "garage.png");

        // The first "garage" picks the scenario in the host's Program, the second the view within
        // it; a run over 90 s throws before any assertion.
        var result = GameProcess.RunHost(90, "garage", shot, "garage", Data);

        Assert.True(result.ExitCode == 0, result.Output);
        // Output joins standard output and standard error, so an error logged by a run that still
        // exits with 0 fails here.
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        static bool CarBlue(Color c) => c.B > 140 && c.R < 90 && c.G is > 60 and < 150;
        static bool Wall(Color c) => c.R > 170 && c.G > 170 && c.B > 175;
        static bool PanelDark(Color c) => c.R < 50 && c.G < 55 && c.B < 70;

        // The showroom's walls and the blue car in the left part, beside the shop.
        Assert.True(picture.Count(0, 0, 760, 720, Wall) > 20000, "no showroom walls");
        Assert.True(picture.Count(150, 200, 620, 600, CarBlue) > 3000, "no car on the turntable");

        // The shop on the right: its dark panel, and gold prices on the locked tiles.
        Assert.True(picture.Count(780, 60, 1270, 700, PanelDark) > 60000, "no shop panel");
        Assert.True(picture.Count(780, 150, 1270, 700, Gold) > 1500, "no prices on the tiles");
    }

    [DisplayFact]
    public void BoughtPaintAndSkins_AreWornOnTheRoad_AndShownOnTheDrivingScreen()
    {
        var shot = Path.Combine(_folder, "paint.png");
        var user = Path.Combine(_folder, "user");
        Directory.CreateDirectory(user);
        // Must be on disk before the launch, because the child process learns of the purchases
        // only through --data-dir.
        File.WriteAllText(Path.Combine(user, "progress.json"), """
            { "version": 1, "integers": { "Coin": 500, "GDPR": 1 },
              "strings": { "cusBodyPaint_1001": "9-2060886752", "DASH_": "17-1527103543", "STEER_": "231483413073" } }
            """);

        var result = GameProcess.Run(120, "--level", "Easy:0", "--screenshot", shot, "--seconds", "3", "--data-dir", user);

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool Purple(Color c) => c.B > 200 && c.R is > 150 and < 235 && c.G < 130 && c.R + 20 < c.B;
        static bool NeonGreen(Color c) => c.G > 200 && c.R < 120 && c.B < 100;
        static bool SportRed(Color c) => c.R > 110 && c.G < 60 && c.B < 60;

        // The whole window is searched, so the car's place on the road does not matter.
        Assert.True(picture.Count(0, 0, 1280, 720, Purple) > 800, "the car is not in its purple paint");
        Assert.True(picture.Count(0, 560, 1280, 720, NeonGreen) > 300, "the dashboards are not in the neon skin");
        Assert.True(picture.Count(0, 420, 400, 720, SportRed) > 2000, "the steering wheel is not in the sport red skin");
    }

    [DisplayFact]
    public void DailyWheel_MidSpin_ShowsItsSegmentsAndPointer()
    {
        var shot = Path.Combine(_folder, "wheel.png");

        var result = GameProcess.RunHost(90, "garage", shot, "wheel", Data);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        static bool SegmentRed(Color c) => c.R > 200 && c.G < 80 && c.B < 90;
        static bool SegmentTeal(Color c) => c.R < 70 && c.G > 130 && c.B > 120 && c.G < 180;

        Assert.True(picture.Count(400, 120, 880, 600, SegmentRed) > 2000, "no red segment on the wheel");
        Assert.True(picture.Count(400, 120, 880, 600, SegmentTeal) > 2000, "no teal segment on the wheel");
        // The box is 50 pixels wide and centred on x = 640, the middle of a 1280 pixel window.
        Assert.True(picture.Count(615, 105, 665, 140, Gold) > 300, "no pointer above the wheel");
    }
}
