/*
 * Runs the game as a separate process for a few seconds and judges it by its exit code, its output
 * and the screenshot it leaves. Pictures are checked by counting the pixels of one colour inside a
 * fixed box, so the boxes depend on the picture's size, the camera and the layout of the driving
 * screen. Two tests feed the game an input script: a good one that must show in the picture, and a
 * broken one that must end the run without any picture.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>The first level in a real window: the city, the vehicle, its direction line and the driving screen, and scripted input shown in it.</summary>
public sealed class LevelWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes of it afterwards, so pictures, scripts
    /// and the user data kept here do not carry over from one test to the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-level").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void FirstLevel_AfterThreeSeconds_ShowsTheCityTheVehicleItsLineAndTheDrivingScreen()
    {
        var shot = Path.Combine(_folder, "level0.png");

        var result = GameProcess.Run(90, "--level", "Easy:0", "--screenshot", shot, "--seconds", "3", "--data-dir", Path.Combine(_folder, "user"));

        // The game's own output is the failure message, so a run that broke off explains itself
        // before any pixel is counted.
        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        // Grey is three channels close together in a middle range: (90, 92, 95) passes, while the
        // same grey in bright light, above 129, does not.
        static bool Asphalt(Color c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 14 && c.R is > 50 and < 130;
        static bool Blue(Color c) => c.B > c.R + 60 && c.B > 150;
        // Judges green against the other channels, so a pale (120, 200, 170) counts here but fails
        // Green below, which caps red and blue.
        static bool Mint(Color c) => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 10;
        static bool WheelGrey(Color c) => Math.Abs(c.R - c.G) < 10 && Math.Abs(c.G - c.B) < 12 && c.R is > 35 and < 85;
        static bool Dial(Color c) => c.R < 60 && c.G < 60 && c.B < 80;
        static bool Green(Color c) => c.G > 150 && c.R < 120 && c.B < 140;

        // The box holds 500 × 150 = 75,000 pixels, of which rather more than a quarter must be
        // road.
        Assert.True(picture.Count(300, 560, 800, 710, Asphalt) > 20000, "no road in front of the camera");
        Assert.True(picture.Count(590, 290, 690, 390, Blue) > 1500, "no vehicle in the middle of the view");
        Assert.True(picture.Count(600, 245, 670, 300, Mint) > 60, "no direction line ahead of the vehicle");
        Assert.True(picture.Count(60, 420, 300, 670, WheelGrey) > 8000, "no steering wheel at the bottom left");
        Assert.True(picture.Count(930, 540, 1070, 680, Dial) > 5000, "no speedometer");
        Assert.True(picture.Count(1145, 475, 1215, 545, Green) > 1500, "no gear slider");
        Assert.True(picture.Count(1190, 30, 1250, 90, Blue) > 1500, "no pause button");
    }

    [DisplayFact]
    public void HardLevel0_StartingInReverse_ShowsItsLineBehindTheVehicle()
    {
        var shot = Path.Combine(_folder, "hard0.png");

        var result = GameProcess.Run(90, "--level", "Hard:0", "--screenshot", shot, "--seconds", "3", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool Mint(Color c) => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 10;
        static bool Red(Color c) => c.R > 200 && c.G < 100 && c.B < 100;
        // This box reaches down to y 615, below the middle of the view where the vehicle stands
        // and so nearer the camera; the first level's line is looked for above it.
        Assert.True(picture.Count(610, 395, 740, 615, Mint) > 400, "no direction line behind the vehicle");
        // Same columns as the first level's green slider but 85 pixels lower, and red instead of
        // green.
        Assert.True(picture.Count(1145, 560, 1215, 630, Red) > 1500, "the gear slider is not at reverse");
    }

    [DisplayFact]
    public void ScriptedInput_PlaysInTheWindow_TheWheelTurnedByTheRightKeyShowsInTheScreenshot()
    {
        var script = Path.Combine(_folder, "right.jsonl");
        // The key goes down at 1 s and is never released, so it has been held for about two
        // seconds when the picture is taken.
        File.WriteAllText(script, "{\"t\": 1.0, \"key\": \"Right\", \"down\": true}\n");
        var shot = Path.Combine(_folder, "right.png");

        var result = GameProcess.Run(90, "--level", "Easy:0", "--input", script, "--screenshot", shot, "--seconds", "3", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool Marker(Color c) => c.R > 180 && c.G < 90 && c.B < 100;
        static bool Blue(Color c) => c.B > c.R + 60 && c.B > 150;

        // The wheel's red marker stands at the top when centred; held Right turns the wheel half a turn.
        Assert.True(picture.Count(155, 630, 205, 675, Marker) > 300, "the wheel's marker is not at the bottom: the wheel did not turn");
        // A few stray red pixels are allowed. Together with the check above, this shows that the
        // marker moved from the top to the bottom.
        Assert.True(picture.Count(155, 420, 205, 465, Marker) < 20, "the wheel's marker is still at the top");

        // The wheel alone does not drive: the vehicle is where it started, in the middle of the view.
        Assert.True(picture.Count(590, 290, 690, 390, Blue) > 1500, "the vehicle left the middle of the view");
    }

    [DisplayFact]
    public void ABrokenInputScript_IsRefusedWithItsLine_BeforeAWindowOpens()
    {
        var script = Path.Combine(_folder, "broken.jsonl");
        File.WriteAllText(script, "{\"t\": 1.0, \"key\": \"Right\", \"down\": true}\n{\"t\": 2.0, \"key\": \"Sideways\", \"down\": true}\n");

        var result = GameProcess.Run(30, "--level", "Easy:0", "--input", script, "--screenshot", Path.Combine(_folder, "never.png"), "--seconds", "1");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("cannot use the input script", result.Output, StringComparison.Ordinal);
        Assert.Contains("broken.jsonl:2", result.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_folder, "never.png")));
    }
}
