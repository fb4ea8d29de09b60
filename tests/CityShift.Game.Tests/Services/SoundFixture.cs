using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Services;

/// <summary>
/// The game's own gameplay scene (its sound system, driving screen and settings panel, the real
/// vehicles) over a copy of the game's data whose catalogue is three Easy levels of one test level
/// that has sound sources of its own, an active one and one on an inactive object; the second level
/// is a bonus level. Adverts never fill. Sound goes to a recording device. The store is a file, so that a reload or a
/// new run shows what was saved.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public const string Catalogue = """
        { "asset": "MapSerializer", "MapAreas": [
          { "ID": "Easy", "Levels": [
            { "ID": "E0", "LevelPrefab": "Levels/Test/Noisy", "Vehicle": 0, "Title": "Noisy street" },
            { "ID": "E1", "LevelPrefab": "Levels/Test/Noisy", "Vehicle": 0, "Title": "Noisy bonus street", "BonusLevel": true },
            { "ID": "E2", "LevelPrefab": "Levels/Test/Noisy", "Vehicle": 0, "Title": "Noisy street again" } ] },
          { "ID": "Hard", "Levels": [ { "ID": "H0", "LevelPrefab": "Levels/Test/Noisy", "Vehicle": 0 } ] },
          { "ID": "Pro", "Levels": [ { "ID": "P0", "LevelPrefab": "Levels/Test/Noisy", "Vehicle": 0 } ] }
        ] }
        """;

    private const string NoisyLevel = """
        { "name": "Noisy", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Noisy street" } } ],
          "children": [
            { "name": "SpawnPoint", "position": [-63.5, 0.7, -40] },
            { "name": "CameraPoint", "position": [-64, 12, -66], "rotation": [22.9, 1.1, 0] },
            { "name": "FinishPoint", "position": [-63.5, 0, 60] },
            { "name": "Fountain", "components": [ { "type": "AudioSource", "Clip": "WaterJet", "Loop": true } ] },
            { "name": "Props", "active": false, "children": [
              { "name": "Alarm", "components": [ { "type": "AudioSource", "Clip": "Siren", "Loop": true } ] } ] }
          ] }
        """;

    private static readonly Lazy<string> Data = new(CopyData);
    private readonly string _user = Path.Combine(Path.GetTempPath(), "cityshift-sound-user-" + Guid.NewGuid().ToString("N"));

    public SoundFixture(int level = 0, Action<KeyValueStore>? before = null)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        VehiclesList.ForgetLoadedList();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        Directory.CreateDirectory(_user);
        Store = KeyValueStore.Open(StorePath, new Engine.Diagnostics.Log());
        Store.SetInt(ProgressKeys.CurrentLevel(0), level);
        before?.Invoke(Store);
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = Data.Value, Store = Store, RethrowComponentExceptions = true }, frameTime: 0.02f);
        Audio = new RecordingAudioDevice();
        AudioSystem.For(Runtime).Device = Audio;
        Runtime.Scenes.LoadScene("Gameplay");
        Host.Frames(2);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public KeyValueStore Store { get; }

    public string StorePath => Path.Combine(_user, "progress.json");

    public RecordingAudioDevice Audio { get; }

    public SoundSystem Sound => SoundSystem.Instance!;

    public AudioSource Music => Sound.musicSource!;

    public VehicleController Vehicle => LevelsManager.Instance!.CurrentPlayerVehicle!;

    public LevelsManager Levels => LevelsManager.Instance!;

    /// <summary>The settings panel's switch of one setting ("Music", "Effects", "VehicleSounds").</summary>
    public Toggle Switch(string row) => Runtime.FindByName("DrivingScreen")!.Find($"SettingsPanel/Window/{row}/Toggle")!.GetComponent<Toggle>()!;

    /// <summary>Taps the driving screen's settings button, which shows the settings panel.</summary>
    public void OpenSettings() => Button("SettingsButton").Click();

    public Button Button(string path) => Runtime.FindByName("DrivingScreen")!.Find(path)!.GetComponent<Button>()!;

    /// <summary>How many one-shots of <paramref name="clip"/> were started on the device.</summary>
    public int Plays(string clip) => Audio.CallsOf("Play").Count(c => c.Clip == clip);

    /// <summary>Reloads the gameplay scene (as going on to the next level does) and runs its first frames.</summary>
    public void Reload()
    {
        Runtime.Scenes.LoadScene("Gameplay");
        Host.Frames(2);
    }

    public void Seconds(double seconds) => Host.Frames((int)Math.Round(seconds / 0.02));

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose(); // waits for a save still being written
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
        Directory.Delete(_user, recursive: true);
    }

    private static string CopyData()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "data");
        var root = Path.Combine(Path.GetTempPath(), "cityshift-sound-data-" + Environment.ProcessId);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        Directory.CreateDirectory(Path.Combine(root, "Levels", "Test"));
        File.WriteAllText(Path.Combine(root, "Levels", "Test", "Noisy.json"), NoisyLevel);
        File.WriteAllText(Path.Combine(root, "Levels", "LevelCatalogue.json"), Catalogue);

        // No adverts: an interstitial between levels would hold game time, and with it the music's fades.
        var ads = Path.Combine(root, "Platform", "LocalAds.json");
        File.WriteAllText(ads, File.ReadAllText(ads).Replace("\"NoFill\": false", "\"NoFill\": true", StringComparison.Ordinal));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        return root;
    }
}
