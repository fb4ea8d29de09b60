/*
 * Runs the gameplay scene headless on a private copy of the game data, so screen tests can choose
 * their levels, stored progress and adverts. The constructor resets static state, writes the data,
 * fills the store, creates the host, attaches the event recorder and only then loads the scene;
 * that order lets the scene start with the prepared values and has its first events logged. Tests
 * then advance time with Seconds or RunUntil and read results from the managers, the store or the
 * event log. Dispose must run, as it restores the static state and deletes the copied folder.
 */
using System.Text.Json;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Screens;

/// <summary>
/// The game's own gameplay scene (the driving screen, the interface's screens, the slot machine, the
/// adverts) over a copy of the game's data whose Easy catalogue is given by the test: levels of one
/// small test level, each with a vehicle and optionally a bonus flag and time. Records the event log.
/// Frames are 0.02 s of game time.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private const string Street = """
        { "name": "Street", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Test street" } } ],
          "children": [
            { "name": "SpawnPoint", "position": [-63.5, 0.7, -40] },
            { "name": "CameraPoint", "position": [-64, 12, -66], "rotation": [22.9, 1.1, 0] },
            { "name": "FinishPoint", "position": [-63.5, 0, 60] } ] }
        """;

    /// <summary>
    /// The random part gives each fixture its own folder, so tests running side by side do not
    /// touch each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cityshift-screens-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _events = new();
    private readonly EventLog _eventLog;
    private readonly GameEventRecorder _recorder;

    /// <param name="levels">The Easy levels: vehicle index, and a bonus time (null: a normal level; -1: an untimed bonus level).</param>
    public ScreensFixture((int Vehicle, int? Bonus)[] levels, int level = 0, Action<KeyValueStore>? before = null, bool adverts = false, bool emptyMap = false)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        // The vehicle list, the game mode and ModeChanged are static and outlive a fixture, so
        // values left by an earlier test are cleared before the scene reads them.
        VehiclesList.ForgetLoadedList();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        UIManager.ModeChanged = false;
        CopyData(levels, adverts);
        if (emptyMap)
        {
            // Must follow CopyData, which copies without overwriting and would throw if Map.json
            // already existed.
            File.WriteAllText(Path.Combine(_root, "Scenes", "Map.json"), """{ "scene": "Map", "objects": [] }""");
        }

        Store = KeyValueStore.InMemory();
        Store.SetInt(ProgressKeys.CurrentLevel(0), level);
        // Runs after the level is stored, so the callback may override it, and before the host
        // exists, so the scene's start-up sees its changes.
        before?.Invoke(Store);
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = _root, Store = Store, Log = new Log(null, LogLines), RethrowComponentExceptions = true }, frameTime: 0.02f);
        _eventLog = new EventLog(_events, () => Runtime.Clock.Time);
        // Attached before LoadScene so the first SceneLoaded and LevelSpawned events are counted
        // too.
        _recorder = new GameEventRecorder(Runtime, _eventLog);
        Runtime.Scenes.LoadScene("Gameplay");
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public KeyValueStore Store { get; }

    public MemoryLogSink LogLines { get; } = new();

    public UIManager Ui => UIManager.Instance!;

    public LevelsManager Levels => LevelsManager.Instance!;

    /// <summary>The event log's lines.</summary>
    public List<JsonElement> Events => _events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>The screens named by "ScreenShown", in order.</summary>
    public List<string> ScreensShown => Events.Where(e => e.GetProperty("event").GetString() == "ScreenShown").Select(e => e.GetProperty("screen").GetString()!).ToList();

    public int Coins => Store.GetInt(ProgressKeys.Coin);

    /// <summary>
    /// Rounds to whole frames of 0.02 s, so 0.98 s is 49 frames. Without the rounding, a quotient
    /// just under a whole number would lose a frame in the cast.
    /// </summary>
    public void Seconds(double seconds) => Host.Frames((int)Math.Round(seconds / 0.02));

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of game time; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        // The condition is tested before each frame, so one that already holds costs no time, and
        // one that turns true on the frame passing the limit still counts.
        var end = Runtime.Clock.Time + seconds;
        while (!condition())
        {
            if (Runtime.Clock.Time > end)
            {
                return false;
            }

            Host.Frame();
        }

        return true;
    }

    /// <summary>
    /// A null panel counts as not shown, and so does an active panel under a hidden parent.
    /// </summary>
    public static bool Shown(Engine.Scenes.SceneObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>
    /// The first path segment is looked up by name in the whole scene and the rest below it:
    /// "Screens/Lost/Window/RetryButton" finds "Screens", then "Lost/Window/RetryButton".
    /// </summary>
    public Button Button(string path) => Runtime.FindByName(path.Split('/')[0])!.Find(path[(path.IndexOf('/') + 1)..])!.GetComponent<Button>()!;

    public void Dispose()
    {
        // The recorder goes before the log it writes to, and the host before the store it uses;
        // the folder is deleted last.
        _recorder.Dispose();
        _eventLog.Dispose();
        Host.Dispose();
        Store.Dispose();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        UIManager.ModeChanged = false;
        VehiclesList.ForgetLoadedList();
        Directory.Delete(_root, recursive: true);
    }

    private void CopyData((int Vehicle, int? Bonus)[] levels, bool adverts)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "data");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Combine(_root, "Levels", "Test"));
        File.WriteAllText(Path.Combine(_root, "Levels", "Test", "Street.json"), Street);
        // A level (0, 75) at index 0 becomes E0 with vehicle 0, BonusLevel true and BonusLevelTime
        // 75; a null bonus leaves both bonus fields out.
        var easy = string.Join(", ", levels.Select((l, i) =>
            $$"""{ "ID": "E{{i}}", "LevelPrefab": "Levels/Test/Street", "Vehicle": {{l.Vehicle}}{{(l.Bonus is { } time ? $", \"BonusLevel\": true, \"BonusLevelTime\": {time}" : "")}} }"""));
        // Replaces the copied catalogue. Hard and Pro get one level each, so switching modes has
        // something to load.
        File.WriteAllText(Path.Combine(_root, "Levels", "LevelCatalogue.json"), $$"""
            { "asset": "MapSerializer", "MapAreas": [
              { "ID": "Easy", "Levels": [ {{easy}} ] },
              { "ID": "Hard", "Levels": [ { "ID": "H0", "Mode": "Hard", "LevelPrefab": "Levels/Test/Street", "Vehicle": 1 } ] },
              { "ID": "Pro", "Levels": [ { "ID": "P0", "Mode": "Pro", "LevelPrefab": "Levels/Test/Street", "Vehicle": 0 } ] } ] }
            """);
        if (!adverts)
        {
            var ads = Path.Combine(_root, "Platform", "LocalAds.json");
            // The replacement matches the exact text, spacing included, so the setting must keep
            // this form in the data file.
            File.WriteAllText(ads, File.ReadAllText(ads).Replace("\"NoFill\": false", "\"NoFill\": true", StringComparison.Ordinal));
        }
    }
}
