using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Services;

/// <summary>
/// Writes the game's events to an <see cref="EventLog"/> for tools and end-to-end tests: it listens to
/// the game's static events and the scene loads, and turns each into one line. A new kind of event is
/// one more subscription here, written with <see cref="EventLog.Record"/> in the same form.
/// </summary>
public sealed class GameEventRecorder : System.IDisposable
{
    private readonly Runtime _runtime;
    private readonly EventLog _log;

    /// <summary>Starts recording the events of <paramref name="runtime"/> into <paramref name="log"/>.</summary>
    public GameEventRecorder(Runtime runtime, EventLog log)
    {
        _runtime = runtime ?? throw new System.ArgumentNullException(nameof(runtime));
        _log = log ?? throw new System.ArgumentNullException(nameof(log));
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        LevelsManager.OnLevelSpawned += OnLevelSpawned;
        LevelsManager.OnLevelCompleted += OnLevelCompleted;
        LevelsManager.OnLevelFailed += OnLevelFailed;
        LevelsManager.OnVehicleChanged += OnVehicleChanged;
        CurrencyManager.OnCurrencyAdded += OnCoinsAdded;
        CurrencyManager.OnCurrencyDeducted += OnCoinsDeducted;
        PickupObject.OnPickupCollected += OnPickupCollected;
        SlotMachine.OnSpinResult += OnSlotSpin;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        LevelsManager.OnLevelSpawned -= OnLevelSpawned;
        LevelsManager.OnLevelCompleted -= OnLevelCompleted;
        LevelsManager.OnLevelFailed -= OnLevelFailed;
        LevelsManager.OnVehicleChanged -= OnVehicleChanged;
        CurrencyManager.OnCurrencyAdded -= OnCoinsAdded;
        CurrencyManager.OnCurrencyDeducted -= OnCoinsDeducted;
        PickupObject.OnPickupCollected -= OnPickupCollected;
        SlotMachine.OnSpinResult -= OnSlotSpin;
    }

    private static string Mode => LevelsManager.CurrentGameMode.ToString();

    private void OnSceneLoaded(Scene scene) => _log.Record("SceneLoaded", ("index", scene.BuildIndex), ("name", scene.Name));

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonus) =>
        _log.Record("LevelSpawned", ("level", level), ("mode", Mode), ("bonus", bonus));

    private void OnLevelCompleted(int level) => _log.Record("LevelCompleted", ("level", level), ("mode", Mode));

    private void OnLevelFailed(int level) => _log.Record("LevelFailed", ("level", level), ("mode", Mode));

    private void OnVehicleChanged(VehicleController vehicle) => _log.Record("VehicleChanged", ("vehicle", vehicle.SceneObject.Name));

    private void OnCoinsAdded(CurrencyType type, int amount) =>
        _log.Record("CoinsAdded", ("type", type.ToString()), ("amount", amount), ("balance", CurrencyManager.Get(type)));

    private void OnCoinsDeducted(CurrencyType type, int amount) =>
        _log.Record("CoinsDeducted", ("type", type.ToString()), ("amount", amount), ("balance", CurrencyManager.Get(type)));

    private void OnPickupCollected(PickupObject.Pickups kind) => _log.Record("PickupCollected", ("kind", kind.ToString()));

    private void OnSlotSpin(SlotMachine.Symbols[] reels, int won) => _log.Record("SlotSpin", ("result", string.Join(' ', reels)), ("won", won));
}
