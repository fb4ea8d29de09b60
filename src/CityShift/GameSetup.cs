using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift;

/// <summary>
/// Makes a runtime for the game from the program's options: the log, the saved progress, the data
/// folder, the game's types, the event recorder; then starts the game in its first scene. Shared by
/// the window and the headless runs so that both start the same game.
/// </summary>
internal sealed class GameSetup : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private string? _userDataDirectory;
    private bool? _userDataUsable;
    private EventLog? _events;
    private Runtime? _runtime;
    private FileLogSink? _logFile;

    /// <summary>The scene the game starts in unless --scene or --level says otherwise.</summary>
    public const string StartScene = "Start";

    /// <summary>The scene --level starts in.</summary>
    public const string GameplayScene = "Gameplay";

    /// <summary>The designer data the game loads by name, which --validate requires.</summary>
    public static readonly IReadOnlyList<(Type Type, string ResourcePath)> RequiredData = new[]
    {
        (typeof(SceneList), SceneList.DefaultPath),
        (typeof(VehiclesList), VehiclesList.ResourcePathOfList),
    };

    public GameSetup(ProgramOptions options)
    {
        Options = options;
        DataRoot = options.DesignerDataFolder is { } folder ? Path.GetFullPath(folder) : FindDataRoot();
        TypeRegistry.Register(typeof(CityShift.Game.GameAssembly).Assembly);
    }

    public ProgramOptions Options { get; }

    /// <summary>The designer data folder.</summary>
    public string DataRoot { get; }

    /// <summary>Where the saved progress and the log live (found when first asked for, so that --validate never touches it).</summary>
    public string UserDataDirectory => _userDataDirectory ??= Path.GetFullPath(Options.DataDirectory ?? DefaultUserDataDirectory());

    /// <summary>
    /// Whether this run keeps the player's progress and log on disk: a plain game does; tool runs
    /// (headless, a chosen level or scene, the autopilot) do not unless they were given a data
    /// folder, so they never touch the player's save.
    /// </summary>
    public bool Persistent => Options.DataDirectory is not null
        || (!Options.Headless && Options.LevelMode is null && Options.Scene is null && !Options.Autopilot);

    /// <summary>The log made by <see cref="CreateLog"/>, or null before.</summary>
    public Log? Log { get; private set; }

    /// <summary>The log file being written, or null (tool runs, or a file that cannot be written).</summary>
    public string? LogFile => _logFile is { WriteError: null } file ? file.Path : null;

    /// <summary>The log: the console, and in persistent runs "cityshift.log" in the user's data folder.</summary>
    public Log CreateLog()
    {
        // Lines are stamped with real seconds since the program started.
        var started = System.Diagnostics.Stopwatch.StartNew();
        var log = new Log(() => started.Elapsed.TotalSeconds, new ConsoleLogSink());
        Log = log;
        if (Persistent && UserDataUsable(log))
        {
            var file = new FileLogSink(Path.Combine(UserDataDirectory, "cityshift.log"));
            _owned.Add(file);
            if (file.OpenError is null)
            {
                log.AddSink(file);
                _logFile = file;
            }
            else
            {
                log.Warning($"The log file cannot be written ({file.OpenError}); logging to the console only.");
            }
        }

        return log;
    }

    /// <summary>
    /// Reads the --input script into <paramref name="script"/> (null without the option). Returns
    /// false, after telling the user why, when the file cannot be read or is not a script.
    /// </summary>
    public bool TryReadInputScript(out ScriptedInput? script)
    {
        script = null;
        if (Options.InputFile is not { } file)
        {
            return true;
        }

        try
        {
            script = ScriptedInput.Parse(File.ReadAllText(file), file);
            return true;
        }
        catch (Exception exception) when (exception is IOException or FormatException or UnauthorizedAccessException)
        {
            ProgramOutput.Error($"cityshift: cannot use the input script: {exception.Message}");
            return false;
        }
    }

    /// <summary>Creates the runtime with its saved progress and, with --events, the event recorder.</summary>
    public Runtime CreateRuntime(ILog log, IInputSource? input)
    {
        var store = Persistent && UserDataUsable(log) ? KeyValueStore.Open(Path.Combine(UserDataDirectory, "progress.json"), log) : KeyValueStore.InMemory(log);
        _owned.Add(store);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataRoot = DataRoot,
            Log = log,
            Store = store,
            InputSource = input,
        });
        runtime.Physics = new PhysicsWorld(runtime);
        _runtime = runtime;
        if (Options.EventsFile is not null && (_events is not null || OpenEvents() is null))
        {
            _events!.Failed += log.Error;
            _owned.Add(new GameEventRecorder(runtime, _events));
        }

        return runtime;
    }

    /// <summary>
    /// Opens the --events file, so that a target that cannot be written is refused before the game
    /// starts; returns why it cannot be, in one line, or null (also when there is no --events).
    /// </summary>
    public string? OpenEvents()
    {
        if (Options.EventsFile is not { } file || _events is not null)
        {
            return null;
        }

        try
        {
            _events = EventLog.ToFile(file, () => _runtime?.Clock.Time ?? 0);
            _owned.Add(_events);
            return null;
        }
        catch (IOException exception)
        {
            return $"cannot write the events to {file}: {exception.Message}";
        }
    }

    /// <summary>
    /// Loads the first scene: the one named by --scene, else the gameplay scene when --level names a
    /// level (made current), else the start scene. Throws <see cref="DataException"/> when the data is broken and
    /// <see cref="ArgumentException"/> for a level the catalogue does not have.
    /// </summary>
    public void StartGame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Options.LevelMode is { } modeName)
        {
            var mode = Enum.Parse<MapSystem.Modes>(modeName);
            LevelsManager.CurrentGameMode = mode;
            runtime.Store.SetInt(ProgressKeys.CurrentLevel((int)mode), Options.LevelIndex);
        }

        if (Options.Scene is null && Options.LevelMode is null)
        {
            CheckFlowScenes(runtime);
        }

        runtime.Scenes.LoadScene(Options.Scene ?? (Options.LevelMode is not null ? GameplayScene : StartScene));
        if (Options.Autopilot)
        {
            CityShift.Game.Vehicle.Autopilot.Attach(runtime).GoesShopping = true;
        }

        if (Options.LevelMode is not null && MapSystem.Instance?.CurrentMap is { } catalogue)
        {
            var levels = catalogue.MapAreas[(int)LevelsManager.CurrentGameMode].Levels.Length;
            if (Options.LevelIndex >= levels)
            {
                throw new ArgumentException($"--level {Options.LevelMode}:{Options.LevelIndex}: the {Options.LevelMode} map area has {levels} levels (0 to {levels - 1}).");
            }
        }
    }

    /// <summary>
    /// Reads the data of the scenes a game started from the start scene goes through (the map and
    /// the gameplay scene), so that broken data is reported before the splash rather than halfway
    /// through a session; the parsed data is kept, so the later loads are quick.
    /// </summary>
    private static void CheckFlowScenes(Runtime runtime)
    {
        foreach (var scene in FlowScenes)
        {
            runtime.Resources.LoadScene(runtime.Scenes.SceneList.Scenes[runtime.Scenes.IndexOf(scene)]);
        }
    }

    /// <summary>The scenes the game goes through after the start scene.</summary>
    public static readonly IReadOnlyList<string> FlowScenes = new[] { "Map", "Gameplay" };

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        _owned.Clear();
    }

    /// <summary>Whether the user's data folder exists or can be made; when not, says so once and the run keeps its progress and log in memory.</summary>
    private bool UserDataUsable(ILog log)
    {
        if (_userDataUsable is { } known)
        {
            return known;
        }

        try
        {
            Directory.CreateDirectory(UserDataDirectory);
            _userDataUsable = true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _userDataUsable = false;
            log.Warning($"The data folder {UserDataDirectory} cannot be created ({exception.Message}); play goes on without saving.");
        }

        return _userDataUsable.Value;
    }

    private static string FindDataRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "data");
        return Directory.Exists(beside) ? beside : Path.Combine(Directory.GetCurrentDirectory(), "data");
    }

    private static string DefaultUserDataDirectory()
    {
        // Not created here: a folder that cannot be made must not stop the program (see UserDataUsable).
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "CityShift");
    }
}
