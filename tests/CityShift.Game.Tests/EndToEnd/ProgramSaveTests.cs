/*
 * Runs the built program as a separate process and checks the progress file it leaves behind. Most
 * tests launch a headless game that would play for 100000 seconds, wait until its events file
 * shows a certain event, then stop it from outside and read the save. The save and the events
 * share one scratch folder, which is removed after the test. WaitForEvent and SavedInteger do the
 * reading, and both depend on the paths passed on the command line.
 */
using System.Collections.Generic;
using System.Diagnostics;
using System.Text.Json;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The real program's progress survives signals, kills, a second copy and a data folder that cannot be made.</summary>
public sealed class ProgramSaveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's save or holds the
    /// same folder.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("cityshift-programsave").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private string SavePath => Path.Combine(_scratch, "progress.json");

    private string EventsPath => Path.Combine(_scratch, "events.jsonl");

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public async Task Signal_SavesAndExitsCleanly(string signal)
    {
        using var game = ProgramRun.Launch(null, "--headless", "--level", "Easy:1", "--seconds", "100000", "--data-dir", _scratch, "--events", EventsPath);
        // Both streams are read from the start, since a full pipe would block the game before it
        // reached the event.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        WaitForEvent(game, "LevelSpawned");

        Assert.True(SystemCommand("kill", "-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var exited = game.WaitForExit(30_000);
        if (!exited)
        {
            // Disposing a Process does not end it, so a game that ignored the signal is killed
            // before the assertion can throw.
            game.Kill();
        }

        Assert.True(exited, "the game did not quit on the signal");
        var printed = await output + await errors;
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {printed}");
        Assert.Contains($"Quitting on SIG{signal}.", printed, StringComparison.Ordinal);
        Assert.Equal(1, SavedInteger("CurrentLevel_0"));
        // No temporary file may remain beside the finished save.
        Assert.Empty(Directory.GetFiles(_scratch, "*.tmp"));
    }

    [Fact]
    public void KilledRightAfterALevelEnds_TheSavedLevelIndexIsThere()
    {
        using var game = ProgramRun.Launch(null, "--headless", "--level", "Easy:2", "--autopilot", "--seconds", "100000", "--data-dir", _scratch, "--events", EventsPath);
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        WaitForEvent(game, "LevelCompleted");
        // A kill gives the program no chance to run shutdown code, so the index must already be on
        // disk when LevelCompleted appears in the events.
        game.Kill();
        Assert.True(game.WaitForExit(30_000));

        // The index is that of the level just played, Easy:2, and not of the next one.
        Assert.Equal(2, SavedInteger("CurrentLevel_0"));
    }

    [Fact]
    public void SecondCopyOnTheSameFolder_SaysSoInOneLine_PlaysWithoutSaving_AndLeavesTheSaveAlone()
    {
        using var first = ProgramRun.Launch(null, "--headless", "--level", "Easy:1", "--seconds", "100000", "--data-dir", _scratch, "--events", EventsPath);
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        WaitForEvent(first, "LevelSpawned");
        // The event can appear before the save does, so the snapshot below has to wait for the
        // file.
        WaitFor(() => File.Exists(SavePath), "the first copy's save");
        var before = File.ReadAllBytes(SavePath);

        // The second copy plays Easy:0 while the first plays Easy:1, so a save written by it would
        // change the bytes compared below.
        var second = ProgramRun.Start("--headless", "--level", "Easy:0", "--seconds", "2", "--data-dir", _scratch);

        Assert.True(second.ExitCode == 0, second.Errors);
        var lines = (second.Output + second.Errors).Split('\n').Where(l => l.Contains("Another copy of the game", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.True(SystemCommand("kill", "-s", "TERM", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(first.WaitForExit(30_000));
        Assert.Equal(1, SavedInteger("CurrentLevel_0"));
    }

    /// <summary>
    /// Each row holds a label for failure messages, a configuration home (null keeps the test's
    /// own) and the program's arguments.
    /// </summary>
    public static TheoryData<string, string?, string[]> UnusableFolders => new()
    {
        { "--data-dir under /proc", null, new[] { "--headless", "--seconds", "1", "--data-dir", "/proc/cityshift-test/data" } },
        { "configuration home under /proc", "/proc/cityshift-test", new[] { "--headless", "--seconds", "1" } },
        { "configuration home under /proc, --validate", "/proc/cityshift-test", new[] { "--validate" } },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void DataFolderThatCannotBeCreated_PlaysWithoutSaving(string what, string? configurationHome, string[] arguments)
    {
        // If the test's own variable is unset too, the value stays null and ProgramRun removes the
        // variable, which leaves it unset.
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = configurationHome ?? Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") };

        var run = ProgramRun.Start(environment, arguments);

        Assert.True(run.ExitCode == 0, $"{what}: exit code {run.ExitCode}: {run.Errors}");
        var mentions = (run.Output + run.Errors).Split('\n').Count(l => l.Contains("/proc/cityshift-test", StringComparison.Ordinal));
        // One line about the folder is the limit and none is accepted; only a folder named with
        // --data-dir must be reported, as checked next.
        Assert.True(mentions <= 1, $"{what}: {mentions} lines about the folder:\n{run.Output}{run.Errors}");
        if (arguments.Contains("--data-dir"))
        {
            Assert.Contains("cannot be created", run.Output + run.Errors, StringComparison.Ordinal);
        }
    }

    private static bool SystemCommand(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    /// <summary>
    /// Polls every 20 ms for up to a minute. An exception thrown by the condition passes straight
    /// through, which WaitForEvent uses to stop early.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"waited a minute for {what}");
            }

            Thread.Sleep(20);
        }
    }

    private void WaitForEvent(Process game, string name) => WaitFor(() =>
    {
        // A game that ended too soon is reported at once with its exit code instead of after the
        // full minute.
        if (game.HasExited)
        {
            throw new InvalidOperationException($"the game exited ({game.ExitCode}) before {name}");
        }

        if (!File.Exists(EventsPath))
        {
            return false;
        }

        // The game may still have the file open for writing, so the reader has to share write
        // access. The search below expects compact JSON, with no space after the colon.
        using var stream = new FileStream(EventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains($"\"event\":\"{name}\"", StringComparison.Ordinal);
    }, name);

    /// <summary>
    /// Gives null only when the key is missing. A missing file, incomplete JSON or a missing
    /// "integers" object throws, so each call also checks that the save is whole.
    /// </summary>
    private int? SavedInteger(string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        return document.RootElement.GetProperty("integers").TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }
}
