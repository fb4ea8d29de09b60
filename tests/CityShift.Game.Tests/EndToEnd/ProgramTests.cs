/*
 * Runs the built program to its end with various command lines and checks its exit code, printed
 * text and files. The cases cover normal play, the reload bench, data validation, a damaged save
 * and refused options. Exit code 0 stands for success, 1 for broken data and 2 for bad options.
 * Each test that needs files works in its own scratch folder or on a copy of the game data.
 */
using System.Text.Json;

namespace CityShift.Game.Tests.EndToEnd;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases apart; the constructor creates the folder and Dispose
    /// deletes it with all it holds.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "cityshift-run-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Fact]
    public void HeadlessRun_PlaysTheLevel_AndWritesItsEvents()
    {
        var events = Path.Combine(_scratch, "events.jsonl");

        var run = ProgramRun.Start("--headless", "--level", "Easy:1", "--seconds", "5", "--events", events);

        Assert.True(run.ExitCode == 0, run.Errors);
        // The parsed documents are not disposed, because their root elements are read afterwards
        // and would become unusable.
        var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("SceneLoaded", lines[0].GetProperty("event").GetString());
        Assert.Equal((2, "Gameplay"), (lines[0].GetProperty("index").GetInt32(), lines[0].GetProperty("name").GetString()));
        // Single throws on none or several, so this also proves that the level spawned exactly
        // once.
        var spawned = lines.Single(l => l.GetProperty("event").GetString() == "LevelSpawned");
        Assert.Equal((1, "Easy", false), (spawned.GetProperty("level").GetInt32(), spawned.GetProperty("mode").GetString(), spawned.GetProperty("bonus").GetBoolean()));
        Assert.InRange(spawned.GetProperty("t").GetDouble(), 0, 0.1);
    }

    [Fact]
    public void ReloadBench_ReplaysTheLevel_AndPrintsTheMemoryBeforeEachReplay()
    {
        var run = ProgramRun.Start("--headless", "--level", "Easy:0", "--autopilot", "--bench", "--reloads", "2", "--seconds", "1");

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("reload ", StringComparison.Ordinal)).ToList();
        // Two replays on top of the first load make three scene loads, and the bench prints as
        // many "reload" lines.
        Assert.Equal(3, lines.Count);
        // The bracketed figures may carry a sign. The pattern has no end anchor, so a line may go
        // on after the body count.
        Assert.All(lines, l => Assert.Matches(@"^reload +\d: resident +[\d.]+ MiB \( *[-+]?[\d.]+\), managed heap +[\d.]+ MiB \( *[-+]?[\d.]+\), \d+ scene objects, \d+ bodies", l));
        Assert.Equal(3, run.Output.Split('\n').Count(l => l.Contains("Scene \"Gameplay\" (2) loaded.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Validate_AcceptsTheGamesOwnData()
    {
        var run = ProgramRun.Start("--validate");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    [Fact]
    public void BrokenData_IsReportedWithFileObjectAndField_AndTheGameDoesNotStart()
    {
        // The data beside the tests is shared with other runs, so the damage is done to a copy.
        var data = ProgramRun.CopyOfData();
        try
        {
            var level = Path.Combine(data, "Levels", "Easy", "Level0.json");
            // Renaming the key leaves valid JSON with a field the game does not know. If the text
            // were not found, the data would stay good and the exit code checks would fail.
            File.WriteAllText(level, File.ReadAllText(level).Replace("\"stringValue\"", "\"stringValu\"", StringComparison.Ordinal));

            var validate = ProgramRun.Start("--validate", "--data", data);
            var play = ProgramRun.Start("--headless", "--data", data, "--seconds", "1");

            // The path in the message starts at "data/" although the copy lies in a temporary
            // folder with another name.
            const string expected = "data/Levels/Easy/Level0.json: object \"Level0\": field \"LevelLabel.levelTitle.stringValu\": EditableString has no field \"stringValu\"";
            Assert.Equal(1, validate.ExitCode);
            Assert.Contains(expected, validate.Output, StringComparison.Ordinal);
            Assert.Equal(1, play.ExitCode);
            // Validation reports the problem on standard output, while a refused start reports it
            // on standard error.
            Assert.Contains(expected, play.Errors, StringComparison.Ordinal);
            // The scene message contains "loaded", so its absence shows that no scene was opened.
            Assert.DoesNotContain("loaded", play.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void CorruptSave_IsSetAside_AndPlayGoesOn()
    {
        var save = Path.Combine(_scratch, "progress.json");
        // The closing braces are missing, as in a file cut off while being written.
        File.WriteAllText(save, "{ \"integers\": { \"Coin\": 12");

        var run = ProgramRun.Start("--headless", "--data-dir", _scratch, "--seconds", "1");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("could not be read", run.Errors, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_scratch, "progress.json.corrupt-*"));
        Assert.Equal("{ \"integers\": { \"Coin\": 12", File.ReadAllText(aside));
        // The damaged text now lies under the new name, so a file at the old path is a fresh save.
        Assert.True(File.Exists(save));
        Assert.True(File.Exists(Path.Combine(_scratch, "cityshift.log")));
    }

    /// <summary>
    /// Some rows differ only in which check refuses them: "3" is a valid number but lacks --bench
    /// and --level, while "none" is no number. Likewise "100000x2" has the right form but is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("--level", "Easy:99", "the Easy map area has 26 levels")]
    [InlineData("--level", "Expert:0", "--level needs MODE:INDEX")]
    [InlineData("--seconds", "soon", "--seconds needs a number")]
    [InlineData("--fly", null, "unknown option \"--fly\"")]
    [InlineData("--reloads", "3", "--reloads needs --bench and --level")]
    [InlineData("--reloads", "none", "--reloads needs a number of replays")]
    [InlineData("--window", "big", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window", "100000x2", "--window needs WIDTHxHEIGHT")]
    public void BadOptions_AreRefusedWithAMessage(string option, string? value, string message)
    {
        // A null value passes the option alone, with no argument after it.
        var run = value is null ? ProgramRun.Start("--headless", option) : ProgramRun.Start("--headless", option, value);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }
}
