/*
 * Runs the built program once per named case and checks three things: its exit code, one expected
 * message, and the absence of stack trace lines. Cases supplies the names, Describe turns a name
 * into a Case with arguments, environment and expectations, and the theory carries it out through
 * ProgramRun. Cases that need broken game data get a copy of the data folder, which is damaged
 * before the start and deleted afterwards. Files that the program may write go into a scratch
 * folder owned by the test instance.
 */
namespace CityShift.Game.Tests.EndToEnd;

/// <summary>
/// The built program under hostile or unlucky conditions (displays that cannot give a window, output
/// that cannot be written, option combinations that cannot work, broken designer data): each ends
/// with a clear line and an exit code, never a crash or a stack trace.
/// </summary>
public sealed class HostileRunTests : IClassFixture<XServers>, IDisposable
{
    private static readonly string[] Window = { "--level", "Easy:0", "--seconds", "1" };
    private static readonly string[] Headless = { "--headless", "--seconds", "1" };
    private readonly XServers _servers;
    /// <summary>
    /// xUnit builds a new instance for every case, so each one starts with an empty folder, and
    /// Dispose removes it; the XServers fixture is shared by the whole class instead.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("cityshift-hostile").FullName;

    public HostileRunTests(XServers servers) => _servers = servers;

    /// <summary>
    /// Each name must match an arm of Describe exactly: a name without an arm throws there and
    /// fails, and an arm without a name here is not run.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "window, display nobody answers",
        "window, Wayland session without DISPLAY",
        "window, no display at all",
        "window, X server without GLX",
        "standard output on a full disk",
        "--events into a folder",
        "--events where no file can be made",
        "--events to a full disk",
        "--headless with --screenshot",
        "--validate, no scene list",
        "headless, no scene list",
        "--validate, spawn position 1e39",
        "headless, spawn position 1e39",
    };

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void HostileRun_EndsWithAClearLine_NotACrash(string name)
    {
        var run = Describe(name);
        // Stays null unless the case breaks data; the program is then started without a --data
        // option.
        var data = run.BreakData is null ? null : ProgramRun.CopyOfData();
        try
        {
            run.BreakData?.Invoke(data!);
            var arguments = run.Arguments.Select(a => a.Replace("{scratch}", _scratch, StringComparison.Ordinal)).ToList();
            if (data is not null)
            {
                arguments.AddRange(new[] { "--data", data });
            }

            var result = ProgramRun.Start(run.Environment, run.OutputToFullDisk, arguments.ToArray());

            // The count is of lines, not occurrences: a message printed on two lines fails just as
            // a missing one does.
            var said = run.OnOutput ? result.Output : result.Errors;
            Assert.True(result.ExitCode == run.ExitCode, $"exit {result.ExitCode}, not {run.ExitCode}:\n{result.Output}\n{result.Errors}");
            Assert.True(said.Split('\n').Count(l => l.Contains(run.Says, StringComparison.Ordinal)) == 1, $"\"{run.Says}\" is not said once:\n{result.Output}\n{result.Errors}");
            // .NET begins each stack frame with "   at ", so this catches an exception trace even
            // when the exit code and the message are right.
            Assert.DoesNotContain("   at ", result.Errors, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so the copied data folder does not outlive its
            // case.
            if (data is not null)
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static void SpawnPositionOverflows(string data)
    {
        // Replaces the first number of the first array after "SpawnPoint": "[3, 0, 5]" becomes
        // "[1e39,  0, 5]". The number is valid JSON but lies beyond the largest float, about
        // 3.4e38. The level file must keep the position as the first array after that name.
        var level = Path.Combine(data, "Levels", "Easy", "Level0.json");
        var text = File.ReadAllText(level);
        var at = text.IndexOf("\"SpawnPoint\"", StringComparison.Ordinal);
        var bracket = text.IndexOf('[', at);
        File.WriteAllText(level, text[..(bracket + 1)] + "1e39, " + text[(text.IndexOf(',', bracket) + 1)..]);
    }

    /// <summary>
    /// Exit code 1 goes with a display or data that cannot be used, 2 with options refused at the
    /// start, and 0 with output lost during a run that still finishes. That is why /dev/full
    /// expects 0: it opens normally and fails only when written to. Only the chosen arm is
    /// evaluated, so an X server is asked for only by the case that needs it.
    /// </summary>
    private Case Describe(string name) => name switch
    {
        "window, display nobody answers" => new(Window, 1, "does not answer", Env(("DISPLAY", XServers.Unanswered()), ("WAYLAND_DISPLAY", null))),
        "window, Wayland session without DISPLAY" => new(Window, 1, "this Wayland session has no DISPLAY", Env(("DISPLAY", null), ("WAYLAND_DISPLAY", "wayland-0"))),
        "window, no display at all" => new(Window, 1, "DISPLAY is not set", Env(("DISPLAY", null), ("WAYLAND_DISPLAY", null))),
        "window, X server without GLX" => new(Window, 1, "has no GLX extension", Env(("DISPLAY", _servers.WithoutGlx()), ("WAYLAND_DISPLAY", null))),
        "standard output on a full disk" => new(Headless, 0, "the standard output cannot be written") { OutputToFullDisk = true },
        "--events into a folder" => new([.. Headless, "--events", "{scratch}"], 2, "it is a folder"),
        "--events where no file can be made" => new([.. Headless, "--events", "/proc/cityshift-events/events.jsonl"], 2, "cannot write the events to /proc/cityshift-events/events.jsonl"),
        "--events to a full disk" => new([.. Headless, "--events", "/dev/full"], 0, "later events are dropped"),
        "--headless with --screenshot" => new([.. Headless, "--screenshot", "{scratch}/shot.png"], 2, "cannot be combined with --headless"),
        "--validate, no scene list" => new(["--validate"], 1, "data/Scenes/SceneList.json: no such data file") { OnOutput = true, BreakData = d => File.Delete(Path.Combine(d, "Scenes", "SceneList.json")) },
        "headless, no scene list" => new(Headless, 1, "data/Scenes/SceneList.json: no such data file") { BreakData = d => File.Delete(Path.Combine(d, "Scenes", "SceneList.json")) },
        "--validate, spawn position 1e39" => new(["--validate"], 1, "object \"Level0/SpawnPoint\": field \"position\": expected [x, y, z], found 1e39, which is out of range") { OnOutput = true, BreakData = SpawnPositionOverflows },
        "headless, spawn position 1e39" => new(Headless, 1, "object \"Level0/SpawnPoint\": field \"position\"") { BreakData = SpawnPositionOverflows },
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
    };

    /// <summary>
    /// A null value marks a variable the program must not see, as in the cases without DISPLAY; a
    /// name given twice throws.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string Name, string? Value)[] variables) => variables.ToDictionary(v => v.Name, v => v.Value);

    private sealed record Case(string[] Arguments, int ExitCode, string Says, Dictionary<string, string?>? Environment = null)
    {
        /// <summary>
        /// The expected line is then looked for on the standard error, because OnOutput stays
        /// false.
        /// </summary>
        public bool OutputToFullDisk { get; init; }

        /// <summary>Whether the line is looked for on the standard output (the validator's list) rather than the standard error.</summary>
        public bool OnOutput { get; init; }

        /// <summary>Breaks a copy of the data folder, which the run then uses.</summary>
        public Action<string>? BreakData { get; init; }
    }
}
