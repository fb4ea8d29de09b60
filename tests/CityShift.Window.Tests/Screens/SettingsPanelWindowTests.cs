/*
 * Drives the game with scripted taps and checks the result twice: the event log proves that the
 * setting changed, and the screenshot proves that the panel shows it. The tap positions and the
 * pixel rectangles belong to the same screen layout, so they have to change together when the
 * panel moves.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Screens;

/// <summary>The settings panel over the driving screen in a real window, opened and used by a scripted finger.</summary>
public sealed class SettingsPanelWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-settings").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void The_settings_button_opens_the_panel_over_the_driving_screen_and_its_music_switch_turns_music_off()
    {
        var shot = Path.Combine(_folder, "settings.png");
        var events = Path.Combine(_folder, "events.jsonl");
        var script = Path.Combine(_folder, "taps.jsonl");

        // Real seconds: well after the scene has loaded, a tap on the settings button, then on the music switch.
        File.WriteAllLines(script, new[]
        {
            """{"t": 6.0, "pointer": 1, "x": 1133, "y": 60, "down": true}""",
            """{"t": 6.1, "pointer": 1, "x": 1133, "y": 60, "down": false}""",
            """{"t": 6.6, "pointer": 1, "x": 850, "y": 203, "down": true}""",
            """{"t": 6.7, "pointer": 1, "x": 850, "y": 203, "down": false}""",
        });

        // The run ends at 8 s, 1.3 s after the last release at 6.7 s, which leaves time for the
        // switch to be redrawn; moving the taps later means lengthening the run too.
        var result = GameProcess.Run(120, "--level", "Easy:0", "--input", script, "--events", events, "--screenshot", shot, "--seconds", "8", "--data-dir", Path.Combine(_folder, "user"));

        // A machine without a sound card runs silent and still exits cleanly.
        Assert.True(result.ExitCode == 0, result.Output);
        // The match is on raw text, so the order of the fields and the lack of spaces in the event
        // line matter.
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"event\":\"SettingChanged\",\"which\":\"music\",\"value\":false", StringComparison.Ordinal));

        var picture = Picture.Load(shot);
        static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
        static bool HeaderBlue(Color c) => c.B > 200 && c.R < 90 && c.G is > 110 and < 160;
        static bool Green(Color c) => c.G > 150 && c.R < 110 && c.B < 130;
        static bool Dimmed(Color c) => c.R < 90 && c.G < 90 && c.B < 100;

        // 150,000 of the 590 × 425 = 250,750 pixels; the remainder allows for labels and switches.
        Assert.True(picture.Count(345, 140, 935, 565, White) > 150000, "no white panel in the middle");
        Assert.True(picture.Count(430, 55, 850, 125, HeaderBlue) > 15000, "no blue header");
        Assert.True(picture.Count(520, 575, 760, 645, Green) > 12000, "no green close button");
        // This 60 × 65 box is centred on the second tap at (850, 203). Fewer than 50 green pixels
        // means the check is gone, with a little slack for stray ones.
        Assert.True(picture.Count(820, 170, 880, 235, Green) < 50, "the music switch still shows its check");
        // The same box moved down 100 pixels for each row; these switches were not tapped, so
        // their checks must remain, which shows that the tap changed the music alone.
        Assert.True(picture.Count(820, 270, 880, 335, Green) > 400, "the sound-effects switch shows no check");
        Assert.True(picture.Count(820, 370, 880, 435, Green) > 400, "the vehicle-sounds switch shows no check");
        Assert.True(picture.Count(820, 470, 880, 535, Green) > 400, "the analytics switch shows no check");
        Assert.True(picture.Count(0, 0, 330, 720, Dimmed) > 200000, "the driving screen around the panel is not dimmed");
    }
}
