/*
 * Turns the argument array into one options object that the rest of the program only reads. Parse
 * walks the arguments once, filling the private setters directly or through ParseLevel and
 * ParseWindowSize, and then checks the combinations that no single option can decide. Anything
 * malformed ends in a FormatException whose message is shown to the user, so callers get either a
 * complete object or none. Names, files and folders are stored as typed; whether they exist is
 * found out later by the code that uses them.
 */
using System.Globalization;

namespace CityShift;

/// <summary>The program's command-line options. None of them changes the game itself.</summary>
internal sealed class ProgramOptions
{
    /// <summary>The seconds --bench samples when --seconds is not given.</summary>
    public const double DefaultBenchSeconds = 10;

    /// <summary>The game seconds --bench runs before it starts timing frames.</summary>
    public const double BenchWarmUpSeconds = 2;

    /// <summary>
    /// The defaults quoted here (10 s and 2 s for the bench, 1280x720 for the window) are plain
    /// text, so a change to the constants or to WindowSize must be repeated by hand.
    /// </summary>
    public const string Usage = """
        CityShift: a city driving game.

          dotnet run --project src/CityShift [-- OPTIONS]

        Options (for tools and tests; the game itself needs none). Runs with --headless, --level,
        --scene or --autopilot keep progress in memory unless --data-dir is given:
          --headless           run without a window on a fixed clock (60 frames a game second)
          --level MODE:INDEX   play this level (MODE is Easy, Hard or Pro), e.g. --level Easy:0,
                               straight in the gameplay scene
          --seconds N          stop after N seconds of game time
          --events FILE        write every game event to FILE as JSON lines
          --input FILE         play scripted input from FILE (JSON lines; see docs/data-format.md)
          --autopilot          let the autopilot drive the player's vehicle
          --scene NAME         start in the scene NAME instead of the start scene
          --screenshot FILE    write a PNG of the window after --seconds and exit (needs the window,
                               so not with --headless)
          --window WxH         open the window W by H pixels (1280x720 by default), e.g. 1920x1080
          --data-dir DIR       keep the saved progress and the log in DIR
          --data DIR           read the designer data from DIR instead of the game's own
          --validate           check every designer data file, print each error, exit 1 on any
          --bench              warm up for 2 s, then time the frames of the chosen level for
                               --seconds N (10 by default), print the timings and exit
          --reloads N          with --bench and --level: replay the level N times through the
                               result screen's replay, after --seconds N of play each (20 by
                               default) or once it is won, printing the resident memory, the
                               managed heap and the live objects before each replay
          --help               show this text
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// Null without --level, otherwise exactly Easy, Hard or Pro, which GameSetup.StartGame relies
    /// on when it parses the name as an enum value.
    /// </summary>
    public string? LevelMode { get; private set; }

    /// <summary>
    /// Never negative, and 0 when --level is absent. The upper bound depends on the level
    /// catalogue, so GameSetup.StartGame checks it once the scene is loaded.
    /// </summary>
    public int LevelIndex { get; private set; }

    /// <summary>
    /// Null means not given, which differs from 0: a plain headless run then falls back to 5
    /// seconds and a bench to DefaultBenchSeconds.
    /// </summary>
    public double? Seconds { get; private set; }

    public string? EventsFile { get; private set; }

    public string? InputFile { get; private set; }

    public bool Autopilot { get; private set; }

    public string? Scene { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>
    /// Null leaves the choice to GameSetup, which looks for a "data" folder beside the program and
    /// then uses the one in the current directory.
    /// </summary>
    public string? DesignerDataFolder { get; private set; }

    public bool Validate { get; private set; }

    public bool Bench { get; private set; }

    /// <summary>How many times --bench replays the level (0: a plain frame-time bench).</summary>
    public int Reloads { get; private set; }

    /// <summary>How many game seconds --bench times frames for.</summary>
    public double BenchSeconds => Seconds ?? DefaultBenchSeconds;

    public bool Help { get; private set; }

    /// <summary>The window's size in pixels.</summary>
    public (int Width, int Height) WindowSize { get; private set; } = (1280, 720);

    /// <summary>Parses <paramref name="args"/>; throws <see cref="FormatException"/> with a message for the user on a bad option.</summary>
    public static ProgramOptions Parse(string[] args)
    {
        var options = new ProgramOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves i on to the value, so the loop does not read it as an option: with "--seconds
            // 5" at index 0 it returns args[1] and leaves i at 1, and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{arg} needs a value");
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--autopilot": options.Autopilot = true; break;
                case "--validate": options.Validate = true; break;
                case "--bench": options.Bench = true; break;
                // Parsing goes on after this, so a bad option elsewhere on the line is reported
                // instead of the usage text.
                case "--help" or "-h": options.Help = true; break;
                case "--level": options.ParseLevel(Value()); break;
                case "--seconds":
                    var text = Value();
                    // The invariant culture makes "2.5" mean the same under every system locale.
                    // NaN fails the comparison just as a negative number does.
                    options.Seconds = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
                        ? seconds
                        : throw new FormatException($"--seconds needs a number of seconds, not \"{text}\"");
                    break;
                case "--events": options.EventsFile = Value(); break;
                case "--input": options.InputFile = Value(); break;
                case "--scene": options.Scene = Value(); break;
                case "--screenshot": options.ScreenshotFile = Value(); break;
                case "--data-dir": options.DataDirectory = Value(); break;
                case "--window": options.ParseWindowSize(Value()); break;
                case "--data": options.DesignerDataFolder = Value(); break;
                case "--reloads":
                    var count = Value();
                    // NumberStyles.None takes digits only, without sign or spaces. Zero is refused
                    // because Reloads uses it for a bench without replays.
                    options.Reloads = int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var reloads) && reloads > 0
                        ? reloads
                        : throw new FormatException($"--reloads needs a number of replays above 0, not \"{count}\"");
                    break;
                default: throw new FormatException($"unknown option \"{arg}\" (see --help)");
            }
        }

        // Combinations are checked after the loop, so the options may come in any order.
        if (options.ScreenshotFile is not null && options.Headless)
        {
            throw new FormatException("--screenshot needs the window and cannot be combined with --headless");
        }

        if (options.ScreenshotFile is not null && options.Seconds is null)
        {
            throw new FormatException("--screenshot needs --seconds N (the game time at which to take it)");
        }

        if (options.Reloads > 0 && (!options.Bench || options.LevelMode is null))
        {
            throw new FormatException("--reloads needs --bench and --level MODE:INDEX (it replays that level)");
        }

        return options;
    }

    private void ParseWindowSize(string value)
    {
        // The separator is a lower-case x: "1920x1080" gives two parts, "1920X1080" only one. The
        // length test must stay first, as it guards parts[1]. Both limits are inclusive, and
        // WindowSize keeps its old value unless everything passes.
        var parts = value.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 320 and <= 7680 && height is >= 180 and <= 4320)
        {
            WindowSize = (width, height);
            return;
        }

        throw new FormatException($"--window needs WIDTHxHEIGHT in pixels, from 320x180 to 7680x4320, not \"{value}\"");
    }

    private void ParseLevel(string value)
    {
        var parts = value.Split(':');
        // Mode names are case-sensitive, so "easy:0" is refused. A number too large for an int
        // fails TryParse and gets the same message as a missing one.
        if (parts.Length != 2 || parts[0] is not ("Easy" or "Hard" or "Pro")
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            throw new FormatException($"--level needs MODE:INDEX with MODE Easy, Hard or Pro (for example Easy:0), not \"{value}\"");
        }

        LevelMode = parts[0];
        LevelIndex = index;
    }
}
