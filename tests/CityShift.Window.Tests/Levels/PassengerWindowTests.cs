/*
 * Runs the game process on two passenger levels and checks the picture it leaves, and for the taxi
 * its event log as well. The taxi's level is altered first: the data folder is copied,
 * MoveStopAhead rewrites one level file in the copy, and the game is pointed at it with --data.
 * The school bus is pictured at the start of its level with the data as it is. Everything written
 * goes to a temporary folder that is deleted after each test.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace CityShift.Window.Tests.Levels;

/// <summary>Passengers in a real window: the taxi held at its stop while the people walk from the pavement to it.</summary>
public sealed class PassengerWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cityshift-passengers").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DisplayFact]
    public void TheTaxiWaitsAtTheStop_WhileThePassengersWalkToIt()
    {
        // A copy of the data with Easy level 4's stop moved 17 m ahead of the spawn, so that a second of
        // throttle brings the taxi to it, and the picture is taken while it is held there.
        var data = Path.Combine(_folder, "data");
        // Only the copy is edited, so other tests go on reading the unchanged level.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "data"), data);
        MoveStopAhead(Path.Combine(data, "Levels", "Easy", "Level4.json"), 17f);
        var script = Path.Combine(_folder, "drive.jsonl");
        // The key is never released, so the throttle is still held when the picture is taken at
        // 4.1 s: the taxi is standing because the stop holds it.
        File.WriteAllText(script, "{\"t\": 1.0, \"key\": \"Up\", \"down\": true}\n");
        var shot = Path.Combine(_folder, "boarding.png");
        var events = Path.Combine(_folder, "events.jsonl");

        var result = GameProcess.Run(90, "--data", data, "--level", "Easy:4", "--input", script, "--events", events, "--screenshot", shot, "--seconds", "4.1", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        // The pick-up must be logged exactly once by the time of the picture, although the people
        // are still walking then.
        Assert.Single(File.ReadAllLines(events), l => l.Contains("\"event\":\"PassengersPicked\"", StringComparison.Ordinal) && l.Contains("\"count\":2", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        static bool Yellow(Color c) => c.R > 200 && c.G > 160 && c.B < 90;
        // Anything fairly dark counts, except the taxi's own yellow: (220, 170, 40) adds up to
        // only 430 and would otherwise pass as a person.
        static bool Person(Color c) => c.R + c.G + c.B < 450 && !(c.R > 200 && c.G > 160 && c.B < 90);
        Assert.True(picture.Count(580, 290, 700, 390, Yellow) > 900, "no taxi held at the stop in the middle of the view");
        // The pavement beside the taxi is light; the people walking over it to the taxi are not.
        Assert.True(picture.Count(655, 245, 718, 320, Person) > 150, "no passengers walking from the pavement to the taxi");
    }

    [DisplayFact]
    public void TheSchoolBus_StandsAtTheStartOfTheStudentsLevel_YellowWithBlackStripes()
    {
        var shot = Path.Combine(_folder, "schoolbus.png");

        var result = GameProcess.Run(90, "--level", "Easy:25", "--screenshot", shot, "--seconds", "2.5", "--data-dir", Path.Combine(_folder, "user"));

        Assert.True(result.ExitCode == 0, result.Output);
        var picture = Picture.Load(shot);
        static bool Yellow(Color c) => c.R > 190 && c.G > 150 && c.B < 60;
        static bool Black(Color c) => c.R < 45 && c.G < 45 && c.B < 45;
        Assert.True(picture.Count(520, 180, 820, 450, Yellow) > 15000, "no yellow school bus in the middle of the view");
        Assert.True(picture.Count(520, 180, 820, 450, Black) > 800, "the school bus has no black stripes and bumpers");
    }

    /// <summary>
    /// Puts the pick-up point the given distance straight ahead of the spawn and lines the
    /// passengers up beside it, then overwrites the file. The level must have children named
    /// SpawnPoint, PickupPoint and Passengers; a missing one makes First throw.
    /// </summary>
    private static void MoveStopAhead(string levelFile, float metres)
    {
        // Comments and trailing commas are refused by the parser unless allowed here. The
        // rewritten file has neither.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var level = JsonNode.Parse(File.ReadAllText(levelFile), documentOptions: options)!.AsObject();
        var children = level["children"]!.AsArray();
        JsonObject Child(string name) => children.First(c => (string?)c!["name"] == name)!.AsObject();
        var spawn = Child("SpawnPoint");
        var at = Vector(spawn["position"]!);
        var yaw = (float)spawn["rotation"]![1]!.GetValue<double>() * MathF.PI / 180f;
        // The yaw is in degrees about the vertical axis. At 0 forward is +Z and right is +X; at 90
        // forward is +X and right is -Z.
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var stop = at + (forward * metres);
        var pickup = Child("PickupPoint");
        // Only X and Z follow the spawn; the height is fixed, here and for the passengers.
        pickup["position"] = Array(stop with { Y = 1.7f });
        pickup["rotation"] = new JsonArray(0, yaw * 180f / MathF.PI, 0);
        var people = Child("Passengers")["children"]!.AsArray();
        for (var i = 0; i < people.Count; i++)
        {
            // Each passenger stands 4.8 m to the right of the stop and 1.1 m further along than
            // the one before, so two people stand at 0 and 1.1 m.
            people[i]!["position"] = Array((stop + (right * 4.8f) + (forward * (1.1f * i))) with { Y = 0.25f });
        }

        File.WriteAllText(levelFile, level.ToJsonString());
    }

    private static Vector3 Vector(JsonNode node) =>
        new((float)node[0]!.GetValue<double>(), (float)node[1]!.GetValue<double>(), (float)node[2]!.GetValue<double>());

    /// <summary>
    /// Two decimals keep float tails out of the file: 1.7f widened to double would be written as
    /// 1.7000000476837158.
    /// </summary>
    private static JsonArray Array(Vector3 v) => new(Math.Round(v.X, 2), Math.Round(v.Y, 2), Math.Round(v.Z, 2));

    /// <summary>
    /// Folders are made as their files are reached, so empty ones are not copied. File.Copy throws
    /// if a target exists, so the destination must be fresh.
    /// </summary>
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
