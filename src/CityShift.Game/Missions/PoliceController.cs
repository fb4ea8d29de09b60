using CityShift.Engine.Audio;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Missions;

/// <summary>
/// The police car's siren and light bar (<see cref="SirenLightBar"/>): the siren fades in when the
/// vehicle starts, the interface's police panel shows its toggle, the vehicle-sound setting switches
/// it, and it fades out when the level is completed; the lamps flash in turn throughout.
/// </summary>
public sealed class PoliceController : Component
{
    /// <summary>Whether the siren starts with the vehicle.</summary>
    public bool PlayOnStart = true;

    /// <summary>The siren sound, played in a loop.</summary>
    public AudioClip? PoliceSirenClip;

    /// <summary>The lamps of the light bar (at least two).</summary>
    public Lamp?[] PoliceLighting = System.Array.Empty<Lamp?>();

    /// <summary>Lower bound of the random lamp-change threshold, seconds.</summary>
    public float minInterval = 0.2f;

    /// <summary>Upper bound of the random lamp-change threshold, seconds.</summary>
    public float maxInterval = 0.5f;

    /// <summary>The siren and lamp state.</summary>
    public SirenLightBar Siren { get; }

    /// <summary>Makes the component with its siren.</summary>
    public PoliceController() => Siren = new SirenLightBar(this);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        Subscribe(() => SettingsManager.OnVehicleSoundsChange += OnVehicleSoundsChange, () => SettingsManager.OnVehicleSoundsChange -= OnVehicleSoundsChange);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!SceneObject.Name.Contains("garage", System.StringComparison.OrdinalIgnoreCase))
        {
            Siren.Begin(PlayOnStart, PoliceSirenClip, PoliceLighting, UIManager.Instance?.PoliceUI, static on => UIManager.Instance?.PoliceSirenUIToggle(on));
        }
    }

    /// <inheritdoc />
    protected override void Update() => Siren.Update(PoliceLighting, minInterval, maxInterval);

    /// <inheritdoc />
    protected override void OnDisable() => UIManager.Instance?.PoliceSirenUIToggle(false);

    private void OnVehicleSoundsChange(bool val)
    {
        Siren.OnVehicleSounds(val);
        Log.Info("Muted changed to = " + (Siren.muted ? "True" : "False"));
    }

    private void OnLevelCompleted(int level) => StartRoutine(Siren.SlowDownAndFinish(PoliceLighting));
}
