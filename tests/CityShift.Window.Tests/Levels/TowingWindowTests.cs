using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>The towing and delivery levels in a real window: the flatbed coupled behind the truck, and the helicopter carrying the truck in.</summary>
public sealed class TowingWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-towing").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool TrailerRed(Color c) => c.R > 150 && c.G < 60 && c.B < 60;

    // The deck's pale yellow: bright, with less blue than red (the pavement's white has as much).
    private static bool Deck(Color c) => c.R > 220 && c.G > 200 && c.B > 120 && c.R - c.B >= 12;

    private static bool Navy(Color c) => c.B > c.R + 20 && c.B > c.G + 10 && c.R < 60 && c.B < 130;

    [DisplayFact]
    public void ReverseToAttach_AfterCoupling_ShowsTheFlatbedBehindTheTruck()
    {
        var shot = Path.Combine(_folder, "coupled.png");
        var events = Path.Combine(_folder, "coupled.jsonl");

        var result = GameProcess.Run(120, "--level", "Easy:1", "--autopilot", "--events", events, "--screenshot", shot, "--seconds", "4.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"TrailerAttached\"", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        // The rig is on the street below the horizon (the camera may have moved to its next point), the
        // deck and its red sides behind the truck's box.
        Assert.True(picture.Count(300, 150, 980, 720, Deck) > 1500, "no flatbed deck behind the truck");
        Assert.True(picture.Count(300, 150, 980, 720, TrailerRed) > 250, "no flatbed sides");
    }

    private static bool BayYellow(Color c) => c.R > 200 && c.G > 180 && c.B < 80;

    [DisplayFact]
    public void FactoryBay_BackedInto_ShowsTheTruckInsideTheYellowOutline()
    {
        var shot = Path.Combine(_folder, "bay.png");

        // A moment before the stop point holds it (and the won screens come up), the truck inside the bay.
        var result = GameProcess.Run(120, "--level", "Easy:2", "--autopilot", "--screenshot", shot, "--seconds", "9", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        // The camera looks east along the street from behind the bay: the outline round the truck's box.
        var outline = picture.Count(450, 250, 900, 720, BayYellow);
        var box = picture.Count(560, 200, 760, 480, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(outline > 1200 && box > 8000, $"bay outline {outline}, truck's box {box} pixels");
    }

    // The tow truck's light bar and boom: amber, lit to a warm yellow.
    private static bool TowAmber(Color c) => c.R > 230 && c.G > 150 && c.B < 90;

    [DisplayFact]
    public void BrokenCarLevel_AfterCoupling_ShowsTheTowTruckWithTheBrokenCarBehind()
    {
        var shot = Path.Combine(_folder, "towtruck.png");
        var events = Path.Combine(_folder, "towtruck.jsonl");

        var result = GameProcess.Run(120, "--level", "Easy:6", "--autopilot", "--events", events, "--screenshot", shot, "--seconds", "4.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"TrailerAttached\"", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        var amber = picture.Count(300, 100, 1100, 600, TowAmber);
        Assert.True(amber > 1500, $"no tow truck's light bar and boom ({amber} amber pixels)");
        Assert.True(picture.Count(300, 150, 1280, 720, TrailerRed) > 250, "no flatbed behind the tow truck");
    }

    [DisplayFact]
    public void HelicopterDelivery_BeforeTheDrop_ShowsTheHelicopterCarryingTheTruck()
    {
        var shot = Path.Combine(_folder, "helicopter.png");
        var events = Path.Combine(_folder, "helicopter.jsonl");

        var result = GameProcess.Run(120, "--level", "Easy:8", "--events", events, "--screenshot", shot, "--seconds", "3.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain(File.ReadAllLines(events), l => l.Contains("\"HelicopterReleased\"", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        Assert.True(picture.Count(400, 0, 880, 400, Navy) > 1500, "no helicopter over the street");
    }
}
