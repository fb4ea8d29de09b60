using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using CityShift.Engine.Physics;
using CityShift.Engine.Storage;

namespace CityShift;

/// <summary>
/// Makes a runtime for the game from the program's options: the log, the saved progress, the data
/// folder, the game's types; then starts the game in its first scene. Shared by the window and the
/// headless runs so that both start the same game.
/// </summary>
internal sealed class GameSetup
{
    public GameSetup(ProgramOptions options)
    {
        Options = options;
        DataRoot = FindDataRoot();
        UserDataDirectory = options.DataDirectory ?? DefaultUserDataDirectory();
        TypeRegistry.Register(typeof(CityShift.Game.GameAssembly).Assembly);
    }

    public ProgramOptions Options { get; }

    /// <summary>The designer data folder.</summary>
    public string DataRoot { get; }

    /// <summary>Where the saved progress and the log live.</summary>
    public string UserDataDirectory { get; }

    /// <summary>Creates the runtime. Headless runs keep progress in memory unless a data folder was given, so tools never touch the player's save.</summary>
    public Runtime CreateRuntime(ILog log, IInputSource? input)
    {
        var persistent = !Options.Headless || Options.DataDirectory is not null;
        var store = persistent ? KeyValueStore.Open(Path.Combine(UserDataDirectory, "progress.json"), log) : KeyValueStore.InMemory(log);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataRoot = DataRoot,
            Log = log,
            Store = store,
            InputSource = input,
        });
        runtime.Physics = new PhysicsWorld(runtime);
        return runtime;
    }

    /// <summary>Loads the first scene: the one named by --scene, else the gameplay scene.</summary>
    public void StartGame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.LoadScene(Options.Scene ?? "Gameplay");
    }

    private static string FindDataRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "data");
        return Directory.Exists(beside) ? beside : Path.Combine(Directory.GetCurrentDirectory(), "data");
    }

    private static string DefaultUserDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "CityShift");
    }
}
