/*
 * Runs the game from a prepared save, takes one screenshot at a chosen second and counts coloured
 * pixels in fixed rectangles. Shoot does the running: it gives each named picture its own user
 * folder, writes the save there when one is passed, and returns the decoded PNG. What a test sees
 * therefore depends on three things together: the save's integers, the scene argument and the
 * number of seconds.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Screens;

/// <summary>The start scene and the map in a real window at 1280×720: splash, privacy panel, a lock breaking, the level selection and the settings over the map.</summary>
public sealed class StartAndMapWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-startmap").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Blue(Color c) => c.B > 200 && c.R < 90 && c.G is > 110 and < 160;

    private static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static bool Green(Color c) => c.G > 150 && c.R < 110 && c.B < 130;

    private static bool Gold(Color c) => c.R > 220 && c.G > 170 && c.B < 110;

    /// <summary>
    /// A narrow band on all three channels, since the page fills a large area in one flat colour:
    /// (30, 60, 95) passes, while a black or grey pixel fails on blue or green.
    /// </summary>
    private static bool Navy(Color c) => c.R < 45 && c.G is > 45 and < 75 && c.B is > 80 and < 110;

    [DisplayFact]
    public void AFreshStart_ShowsTheLogoOnTheSplash_ThenThePrivacyPanelWithItsAcceptButton()
    {
        // No save is passed, so this is a first start, caught at 2 seconds while the splash is
        // still up.
        var splash = Shoot("splash", null, "--seconds", "2");
        Assert.True(splash.Count(480, 140, 800, 460, Blue) > 40000, "no logo in the middle of the splash");
        Assert.True(splash.Count(0, 0, 400, 720, c => c.R > 235 && c.B > 240) > 250000, "the splash is not on its light page");

        // The different name gives this run its own empty user folder, so it is a first start
        // again and inherits nothing from the splash run; only the longer time brings it to the
        // panel.
        var privacy = Shoot("privacy", null, "--seconds", "5");
        Assert.True(privacy.Count(0, 0, 240, 720, Navy) > 150000, "no dark page behind the panel");
        Assert.True(privacy.Count(250, 200, 1030, 620, White) > 150000, "no white panel");
        Assert.True(privacy.Count(250, 95, 1030, 190, Blue) > 50000, "no blue header");
        Assert.True(privacy.Count(290, 220, 980, 400, c => c.R < 80 && c.G < 80 && c.B < 90) > 4000, "no policy text");
        Assert.True(privacy.Count(470, 510, 810, 590, Green) > 15000, "no green accept button");
    }

    [DisplayFact]
    public void TheMap_ShowsTheLockOfANewAreaBroken_OverTheMapPicture()
    {
        var picture = Shoot("unlock", """{"GDPR": 1, "unlocknextmap": 1, "CurrentLevel_0": 3}""", "--scene", "Map", "--seconds", "4");

        Assert.True(picture.Count(320, 110, 960, 240, Blue) > 50000, "no header on the unlocking panel");
        Assert.True(picture.Count(320, 240, 960, 610, White) > 100000, "no unlocking panel");
        Assert.True(picture.Count(570, 410, 710, 515, Gold) > 8000, "no lock on the panel");

        // The broken lock's shackle stands open to the left, clear of the body.
        Assert.True(picture.Count(555, 330, 600, 400, c => Math.Abs(c.R - c.B) < 30 && c.R is > 80 and < 120) > 300, "the lock is not broken");
        Assert.True(picture.Count(675, 360, 705, 405, c => Math.Abs(c.R - c.B) < 30 && c.R is > 80 and < 120) < 60, "the shackle is still closed");
    }

    [DisplayFact]
    public void TheLevelSelection_ShowsOpenAndLockedLevels_TheCurrentMarker_AndThePlayButton_BesideTheMap()
    {
        // The saved level counts from 0: the value 4 puts the marker on level 5 and leaves levels
        // 1 to 4 open, as the checks below expect.
        var picture = Shoot("selection", """{"GDPR": 1, "CurrentLevel_0": 4, "dfsdg": 0}""", "--scene", "Map", "--seconds", "2.5");

        Assert.True(picture.Count(875, 285, 1130, 345, Blue) > 6000, "levels 1 to 4 are not shown open");
        Assert.True(picture.Count(875, 355, 1260, 600, c => c.R is > 75 and < 100 && c.G is > 85 and < 110 && c.B is > 100 and < 125) > 30000, "no locked levels");
        Assert.True(picture.Count(1125, 274, 1205, 354, Gold) > 800, "no marker on level 5");
        Assert.True(picture.Count(880, 120, 975, 215, Blue) > 5000, "no level number badge");
        Assert.True(picture.Count(910, 610, 1225, 690, Green) > 20000, "no play button");
        // A step of 8 samples 160 × 90 = 14,400 points; a flat area in place of the map would
        // leave few colours among them.
        Assert.True(picture.DistinctColours(8) > 40, "the map picture is missing");
        // Nearly equal channels at a dark level pick out the asphalt: (60, 62, 66) passes, while
        // (60, 80, 60) fails because green is 20 above red.
        Assert.True(picture.Count(100, 100, 840, 600, c => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 14 && c.R is > 40 and < 80) > 20000, "no roads on the map picture");
    }

    [DisplayFact]
    public void TheSettingsButton_OpensTheSettingsOverTheMap()
    {
        var script = Path.Combine(_folder, "taps.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"t": 2.0, "pointer": 1, "x": 793, "y": 60, "down": true}""",
            """{"t": 2.1, "pointer": 1, "x": 793, "y": 60, "down": false}""",
        });

        // The tap ends at 2.1 s and the picture comes at 3 s, so the panel has 0.9 s to open.
        var picture = Shoot("settings", """{"GDPR": 1, "CurrentLevel_0": 4}""", "--scene", "Map", "--input", script, "--seconds", "3");

        Assert.True(picture.Count(345, 140, 935, 565, White) > 150000, "no white panel in the middle");
        Assert.True(picture.Count(430, 55, 850, 125, Blue) > 15000, "no blue header");
        Assert.True(picture.Count(520, 575, 760, 645, Green) > 12000, "no green close button");
        // Nothing taps this switch, so it has to show the check it starts with.
        Assert.True(picture.Count(820, 170, 880, 235, Green) > 400, "the music switch shows no check");
        Assert.True(picture.Count(900, 300, 1270, 600, c => c.R < 90 && c.G < 90 && c.B < 100) > 60000, "the level selection beside the panel is not dimmed");
    }

    /// <summary>Runs the game in a window from a save holding <paramref name="integers"/> (none: a fresh install) and returns its picture.</summary>
    private Picture Shoot(string name, string? integers, params string[] arguments)
    {
        var user = Path.Combine(_folder, name);
        Directory.CreateDirectory(user);
        // With null no progress file is written and the game finds an empty folder.
        if (integers is not null)
        {
            // The text is pasted in unescaped, so callers must pass a complete JSON object, braces
            // included.
            File.WriteAllText(Path.Combine(user, "progress.json"), "{\"version\": 1, \"integers\": " + integers + ", \"strings\": {}}");
        }

        var shot = Path.Combine(_folder, name + ".png");
        // The screenshot and user folder are added here, so callers pass only the scene, input and
        // timing arguments.
        var result = GameProcess.Run(120, arguments.Concat(new[] { "--screenshot", shot, "--data-dir", user }).ToArray());
        Assert.True(result.ExitCode == 0, result.Output);
        return Picture.Load(shot);
    }
}
