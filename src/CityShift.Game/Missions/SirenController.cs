using CityShift.Engine.Audio;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Missions;

/// <summary>
/// A vehicle's siren and light bar (<see cref="SirenLightBar"/>): the siren fades in when the vehicle
/// starts, the interface's panel of the vehicle shows its toggle, the vehicle-sound setting switches
/// it, and it fades out when the level is completed; the lamps flash in turn throughout. The police
/// car's and the ambulance's components name their sound, lamps and panel.
/// </summary>
public abstract class SirenController : Component
{
    /// <summary>Whether the siren starts with the vehicle.</summary>
    public bool PlayOnStart = true;

    /// <summary>Lower bound of the random lamp-change threshold, seconds.</summary>
    public float minInterval = 0.2f;

    /// <summary>Upper bound of the random lamp-change threshold, seconds.</summary>
    public float maxInterval = 0.5f;

    /// <summary>Makes the component with its siren.</summary>
    protected SirenController() => Siren = new SirenLightBar(this);

    /// <summary>The siren and lamp state.</summary>
    public SirenLightBar Siren { get; }

    /// <summary>The siren sound, played in a loop.</summary>
    protected abstract AudioClip? SirenClip { get; }

    /// <summary>The lamps of the light bar.</summary>
    protected abstract Lamp?[] Lighting { get; }

    /// <summary>The interface's panel with the siren toggle, if the driving screen has one.</summary>
    protected abstract SceneObject? Panel { get; }

    /// <summary>Shows the interface's toggle on or off.</summary>
    protected abstract void ShowToggle(bool on);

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
            Siren.Begin(PlayOnStart, SirenClip, Lighting, Panel, ShowToggle);
        }
    }

    /// <inheritdoc />
    protected override void Update() => Siren.Update(Lighting, minInterval, maxInterval);

    /// <inheritdoc />
    protected override void OnDisable() => ShowToggle(false);

    /// <summary>Passes the vehicle-sound setting to the siren.</summary>
    protected virtual void OnVehicleSoundsChange(bool val) => Siren.OnVehicleSounds(val);

    private void OnLevelCompleted(int level) => StartRoutine(Siren.SlowDownAndFinish(Lighting));
}
