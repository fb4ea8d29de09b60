using Raylib_cs;

namespace CityShift.Window.Tests.Screens;

/// <summary>The won screen while its reward is paid, and the lost screen, over the first level in a real window.</summary>
public sealed class ResultScreensWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-screens").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Data => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "data");

    private static bool Gold(Color c) => c.R > 200 && c.G > 150 && c.B < 110 && c.R > c.B + 120;

    private static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static bool Warm(Color c) => c.R > 200 && c.G > 100 && c.B < 90;

    private static bool Green(Color c) => c.G > 150 && c.R < 110 && c.B < 130;

    private static bool Blue(Color c) => c.B > 190 && c.R < 90 && c.G > 110 && c.G < 170;

    private static bool Red(Color c) => c.R > 200 && c.G < 100 && c.B < 100;

    private Picture Shoot(string what)
    {
        var shot = Path.Combine(_folder, what + ".png");
        var result = GameProcess.RunHost(90, "screens", shot, what, Data);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    [DisplayFact]
    public void TheWonScreen_WhileItsRewardIsPaid_ShowsTheWindowTheStarsTheStripAndCoinsFlying()
    {
        var picture = Shoot("won");

        // The window (white) with its green header, the gold stars, and the next vehicles' strip.
        Assert.True(picture.Count(340, 30, 940, 100, Green) > 20000, "no header");
        Assert.True(picture.Count(480, 120, 800, 230, Warm) > 6000, "no stars");
        Assert.True(picture.Count(340, 120, 940, 560, White) > 40000, "no window");

        // The claim has turned into the blue next button; coins fly over the scene to the counter.
        Assert.True(picture.Count(510, 500, 770, 565, Blue) > 8000, "no next button");
        Assert.True(picture.Count(0, 90, 360, 330, Gold) > 400, "no coins on their way to the counter");
        Assert.True(picture.Count(90, 35, 220, 80, c => c.R > 200 && c.G > 200 && c.B > 200) > 150, "no digits on the counter");
    }

    [DisplayFact]
    public void TheLostScreen_ShowsTheRedHeaderAndTheTryAgainButton()
    {
        var picture = Shoot("lost");

        Assert.True(picture.Count(345, 160, 935, 235, Red) > 20000, "no red header");
        Assert.True(picture.Count(500, 470, 780, 535, Green) > 8000, "no try-again button");
        Assert.True(picture.Count(345, 245, 935, 455, White) > 30000, "no window");
    }
}
