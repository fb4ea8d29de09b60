/*
 * Each test names one prompt to Shoot, which has a host process draw it into a PNG, and then
 * counts pixels of an expected colour inside fixed rectangles. The rectangles are in pixels of a
 * 1280 by 720 picture, so Shoot checks that size before handing the picture over. Moving or
 * recolouring a prompt means changing the numbers here.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Screens;

/// <summary>The first level's prompts in a real window: the tutorial popup with the hints, a notification after a task, the speech message over the vehicle.</summary>
public sealed class PromptsWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-prompts").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Data => Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "data");

    /// <summary>
    /// Blue must also lead red by more than 30: (30, 50, 100) passes, while the dark grey (55, 55,
    /// 70) does not.
    /// </summary>
    private static bool Navy(Color c) => c.B > 60 && c.B < 130 && c.R < 60 && c.G < 85 && c.B > c.R + 30;

    private static bool HintYellow(Color c) => c.R > 200 && c.G > 170 && c.B < 110;

    private static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static bool Green(Color c) => c.G > 110 && c.R < 90 && c.B < 90 && c.G > c.R + 40;

    private Picture Shoot(string what)
    {
        var shot = Path.Combine(_folder, what + ".png");
        var result = GameProcess.RunHost(90, "prompts", shot, what, Data);
        Assert.True(result.ExitCode == 0, result.Output);
        // The run must also be free of the lower-case word "error", as an exit code of 0 alone
        // does not rule out a reported problem.
        Assert.DoesNotContain("error", result.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        return picture;
    }

    [DisplayFact]
    public void TheTutorialPopup_ShowsTheLevelsTitleUnderTheBanner_WithArrowsOnTheRoadAhead()
    {
        var picture = Shoot("tutorial");

        // The rectangle holds 780 × 105 = 81,900 pixels, so about half must be navy; the rest is
        // left for text and edges.
        Assert.True(picture.Count(250, 100, 1030, 205, Navy) > 40000, "no popup");
        Assert.True(picture.Count(500, 150, 880, 190, White) > 600, "no title on the popup");
        Assert.True(picture.Count(560, 210, 720, 320, HintYellow) > 300, "no arrows ahead of the vehicle");
    }

    [DisplayFact]
    public void ATaskNotification_SlidesInAtTheBottom_WithAPraiseWordAboveTheVehicle()
    {
        var picture = Shoot("notification");

        // 25,000 of 36,000 pixels, so a notification only partly slid in would fall short.
        Assert.True(picture.Count(400, 565, 880, 640, Green) > 25000, "no notification");
        Assert.True(picture.Count(420, 580, 860, 625, White) > 500, "no text on the notification");
        Assert.True(picture.Count(520, 200, 760, 290, c => c.R > 220 && c.G > 180 && c.B < 120) > 1500, "no praise word");
    }

    [DisplayFact]
    public void TheSpeechMessage_StandsOverTheVehicle()
    {
        var picture = Shoot("message");

        Assert.True(picture.Count(450, 200, 830, 265, White) > 18000, "no bubble over the vehicle");
        Assert.True(picture.Count(500, 215, 780, 250, c => c.B > c.R + 25 && c.R < 90) > 300, "no text in the bubble");
    }
}
