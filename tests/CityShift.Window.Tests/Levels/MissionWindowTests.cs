/*
 * Lets the autopilot play a fire level and a police level in a separate game process, and takes
 * one picture of each while the mission is under way. The seconds and the boxes belong together: a
 * change to the level, the autopilot's driving or the camera can move the scene out of the boxes
 * although the mission still works. The counts stand in the failure messages to help tell a
 * shifted scene from a missing one.
 */
using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>The missions of the road in a real window, played by the autopilot: the water jet on a burning house, and the police car in the fleeing car's way.</summary>
public sealed class MissionWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-missions").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A green of 71 to 89 can pass both Flame and Red: (220, 80, 50) does. The fire test therefore
    /// counts truck and flames in boxes that meet at x 640 without overlapping.
    /// </summary>
    private static bool Flame(Color c) => c.R > 200 && c.G is > 70 and < 215 && c.B < 120;

    private static bool Water(Color c) => c.B > 200 && c.G > 165 && c.R is > 110 and < 230;

    private static bool Red(Color c) => c.R > 170 && c.G < 90 && c.B < 90;

    [DisplayFact]
    public void FireLevel_ShowsTheTruckInItsBay_TheJetOnTheHouse_AndTheFlames()
    {
        var shot = Path.Combine(_folder, "fire.png");

        var result = GameProcess.Run(240, "--level", "Easy:20", "--autopilot", "--screenshot", shot, "--seconds", "23", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        var truck = picture.Count(540, 320, 640, 400, Red);
        var flames = picture.Count(640, 290, 770, 420, Flame);
        // This box overlaps those of the truck and the flames, but Water needs blue above 200,
        // which neither Red nor Flame lets through.
        var water = picture.Count(590, 310, 720, 380, Water);
        Assert.True(truck > 800, $"no fire truck in its bay ({truck} red pixels)");
        Assert.True(flames > 60, $"no flames on the house ({flames} pixels)");
        Assert.True(water > 40, $"no water jet between the truck and the house ({water} pixels)");
    }

    [DisplayFact]
    public void PoliceLevel_ShowsTheRedCarComingAtThePoliceCarInTheJunction_TheRedLineAndTheSirenToggle()
    {
        var shot = Path.Combine(_folder, "police.png");

        var events = Path.Combine(_folder, "police.jsonl");

        var result = GameProcess.Run(240, "--level", "Easy:15", "--autopilot", "--screenshot", shot, "--seconds", "19", "--data-dir", Path.Combine(_folder, "user"), "--events", events);

        Assert.True(result.ExitCode == 0, result.Output);
        // Used only in the failure message below, to show whether the level ended or a trigger
        // fired before the picture.
        var ended = string.Join(" ", File.ReadAllLines(events).Where(l => l.Contains("\"Level", StringComparison.Ordinal) || l.Contains("TriggerFired", StringComparison.Ordinal)));
        var picture = Picture.Load(shot);
        // The car, the line and the toggle share one colour test; only their boxes tell them
        // apart.
        var car = picture.Count(100, 300, 560, 500, Red);
        var line = picture.Count(760, 200, 960, 340, Red);
        var police = picture.Count(580, 290, 710, 400, c => c.R > 215 && c.G > 215 && c.B > 215);
        var toggle = picture.Count(815, 600, 945, 680, Red);
        Assert.True(car > 2000, $"no red car on the left of the junction ({car} pixels; {ended})");
        Assert.True(line > 150, $"no red line across the road ({line} pixels)");
        Assert.True(police > 1000, $"no police car in the junction ({police} pixels)");
        Assert.True(toggle > 3000, $"no siren toggle ({toggle} pixels)");
    }
}
