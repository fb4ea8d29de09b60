using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>The machine levels in a real window, played by the autopilot: the crane's marker and the forklift's tinted load.</summary>
public sealed class MachineWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-machines").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void CraneLevel_AtTheStop_ShowsTheCraneTruckAndTheGreenMarkerBelowTheGrab()
    {
        var shot = Path.Combine(_folder, "crane.png");

        var result = GameProcess.Run(120, "--level", "Easy:5", "--autopilot", "--screenshot", shot, "--seconds", "13.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool CraneYellow(Color c) => c.R > 200 && c.G > 150 && c.B < 60;
        // The marker's green laid at 0.9 alpha over the logs' brown: strong green with little red or
        // blue. Paler greens (the marker's soft ring edges, a green object beyond the boom) fail it.
        static bool Marker(Color c) => c.G > 200 && c.G > c.R + 120 && c.G > c.B + 120;
        Assert.True(picture.Count(0, 0, 1280, 720, CraneYellow) > 400, "no crane truck in view");
        Assert.True(picture.Count(600, 180, 780, 330, Marker) > 60, "no marker projected on the logs below the grab");
        Assert.True(picture.Count(0, 0, 900, 720, Marker) - picture.Count(600, 180, 780, 330, Marker) < 20, "marker green away from the load");
    }

    [DisplayFact]
    public void ForkliftLevel_WithTheCarOnItsForks_ShowsTheCarTinted()
    {
        var shot = Path.Combine(_folder, "forklift.png");

        var result = GameProcess.Run(120, "--level", "Easy:13", "--autopilot", "--screenshot", shot, "--seconds", "20.8", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool Tint(Color c) => c.R > 150 && c.G > 120 && c.B < 90 && c.R > c.B + 90;
        static bool ForkliftGreen(Color c) => c.G > 130 && c.G > c.R + 60 && c.G > c.B + 30 && c.R < 110;
        static bool ForkButtons(Color c) => c.B > 200 && c.R < 90 && c.G is > 110 and < 160;
        Assert.True(picture.Count(0, 0, 1280, 720, Tint) > 150, "no tinted load on the forks");
        Assert.True(picture.Count(0, 0, 1280, 720, ForkliftGreen) > 1500, "no forklift");
        Assert.True(picture.Count(980, 240, 1140, 450, ForkButtons) > 8000, "no fork buttons");
    }

    [DisplayFact]
    public void TrailerLoadingLevel_WithTheFirstPalletOnTheDeck_ShowsItTintedOverTheFlatbed()
    {
        var shot = Path.Combine(_folder, "loading.png");
        var events = Path.Combine(_folder, "loading.jsonl");

        // The first pallet has just been let go on the deck; the forks are still under it.
        var result = GameProcess.Run(240, "--level", "Easy:22", "--autopilot", "--events", events, "--screenshot", shot, "--seconds", "43.2", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"ForkliftLoaded\"", StringComparison.Ordinal) && l.Contains("\"TrailerDeck\"", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        // The tint lit from above is a strong yellow; the deck's pale yellow stripe has more blue.
        static bool Tint(Color c) => c.R > 240 && c.G > 230 && c.B < 100;
        static bool TrailerRed(Color c) => c.R > 70 && c.G < 30 && c.B < 30;
        static bool ForkliftGreen(Color c) => c.G > 130 && c.G > c.R + 60 && c.G > c.B + 30 && c.R < 110;
        var tint = picture.Count(400, 200, 880, 420, Tint);
        var red = picture.Count(400, 200, 880, 420, TrailerRed);
        var green = picture.Count(400, 200, 880, 420, ForkliftGreen);
        Assert.True(tint > 60 && red > 800 && green > 1000, $"tinted pallet {tint}, flatbed {red}, forklift {green} pixels");
    }
}
