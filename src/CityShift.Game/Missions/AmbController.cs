using CityShift.Engine.Audio;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Missions;

/// <summary>
/// The ambulance's siren and light bar (<see cref="SirenLightBar"/>): the siren fades in when the
/// vehicle starts, the interface's ambulance panel shows its toggle, the vehicle-sound setting switches
/// it, and it fades out when the level is completed; the lamps flash in turn throughout. It behaves as the police car's
/// <see cref="PoliceController"/> does, without its log line on a vehicle-sound change.
/// </summary>
public sealed class AmbController : Component
{
    /// <summary>Whether the siren starts with the vehicle.</summary>
    public bool PlayOnStart = true;

    /// <summary>The siren sound, played in a loop.</summary>
    public AudioClip? AmbulanceSirenClip;

    /// <summary>The lamps of the light bar (at least two).</summary>
    public Lamp?[] AmbulanceLighting = System.Array.Empty<Lamp?>();

    /// <summary>Lower bound of the random lamp-change threshold, seconds.</summary>
    public float minInterval = 0.2f;

    /// <summary>Upper bound of the random lamp-change threshold, seconds.</summary>
    public float maxInterval = 0.5f;

    /// <summary>The siren and lamp state.</summary>
    public SirenLightBar Siren { get; }

    /// <summary>Makes the component with its siren.</summary>
    public AmbController() => Siren = new SirenLightBar(this);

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
            Siren.Begin(PlayOnStart, AmbulanceSirenClip, AmbulanceLighting, UIManager.Instance?.AmbulanceUI, static on => UIManager.Instance?.AmbulanceSirenUIToggle(on));
        }
    }

    /// <inheritdoc />
    protected override void Update() => Siren.Update(AmbulanceLighting, minInterval, maxInterval);

    /// <inheritdoc />
    protected override void OnDisable() => UIManager.Instance?.AmbulanceSirenUIToggle(false);

    private void OnVehicleSoundsChange(bool val) => Siren.OnVehicleSounds(val);

    private void OnLevelCompleted(int level) => StartRoutine(Siren.SlowDownAndFinish(AmbulanceLighting));
}
