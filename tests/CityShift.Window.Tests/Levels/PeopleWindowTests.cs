using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>People in a real window: the crossing pedestrian the vehicle waits for, and a person after the vehicle hit them.</summary>
public sealed class PeopleWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-people").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static bool Purple(Color c) => c.R is > 95 and < 150 && c.G < 110 && c.B > 150;

    [DisplayFact]
    public void TheVehicleWaitsAtTheCrossing_WithThePedestrianOnItInView()
    {
        var shot = Path.Combine(_folder, "crossing.png");

        var result = GameProcess.Run(90, "--level", "Easy:0", "--autopilot", "--screenshot", shot, "--seconds", "4.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        Assert.True(picture.Count(150, 200, 500, 450, Purple) > 40, "no pedestrian in a purple shirt on the crossing ahead");
    }

    [DisplayFact]
    public void APersonHitByTheVehicle_LiesOnTheRoadBesideTheVehicle_AndTheLevelIsLost()
    {
        // A copy of the data with a person in a red shirt standing on the road 18 m ahead of the first level's spawn, in the way of the vehicle's left front corner;
        // the picture is taken after the hit (2.7 s) and before the lost screen covers the street (4.7 s).
        var data = Path.Combine(_folder, "data");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "data"), data);
        var level = Path.Combine(data, "Levels", "Easy", "Level0.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace(
            "\"name\": \"PeoplesWaypoints\"",
            "\"name\": \"InTheWay\", \"template\": \"Prefabs/People/Citizen1\", \"position\": [-64.7, 0.1, -22], \"rotation\": [0, 90, 0] }, { \"name\": \"PeoplesWaypoints\"",
            StringComparison.Ordinal));
        var script = Path.Combine(_folder, "drive.jsonl");
        File.WriteAllText(script, "{\"t\": 0.2, \"key\": \"Up\", \"down\": true}\n");
        var shot = Path.Combine(_folder, "hit.png");
        var events = Path.Combine(_folder, "events.jsonl");

        var result = GameProcess.Run(90, "--data", data, "--level", "Easy:0", "--input", script, "--events", events, "--screenshot", shot, "--seconds", "4", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = File.ReadAllLines(events);
        Assert.Single(lines, l => l.Contains("\"PlayerHit\"", StringComparison.Ordinal) && l.Contains("person", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("\"event\":\"LevelFailed\"", StringComparison.Ordinal));
        static bool Shirt(Color c) => c.R > 150 && c.G is > 40 and < 90 && c.B is > 35 and < 85;
        Assert.True(Picture.Load(shot).Count(530, 300, 605, 360, Shirt) > 15, "the person hit does not lie beside the vehicle's front");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
