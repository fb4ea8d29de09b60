using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>The airplane level in a real window: the airplane taxiing along the airport's street towards its stand.</summary>
public sealed class AirportWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-airport").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The tail's and the stripes' blue, lit or in shade; the sky and the pause button lie outside the counted area.
    private static bool TailBlue(Color c) => c.B > c.R + 70 && c.B > c.G + 40 && c.R < 70;

    // The stand's yellow outline ahead on the road.
    private static bool StandYellow(Color c) => c.R > 180 && c.G > 160 && c.B < 90;

    [DisplayFact]
    public void AirplaneLevel_WhileTaxiing_ShowsTheAirplaneAndItsStandAhead()
    {
        var shot = Path.Combine(_folder, "airplane.png");

        var result = GameProcess.Run(120, "--level", "Easy:24", "--autopilot", "--screenshot", shot, "--seconds", "2", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        var blue = picture.Count(300, 120, 1150, 520, TailBlue);
        var yellow = picture.Count(0, 0, 900, 400, StandYellow);
        Assert.True(blue > 6000, $"no airplane's tail in view ({blue} blue pixels)");
        Assert.True(yellow > 200, $"no stand ahead ({yellow} yellow pixels)");
    }
}
