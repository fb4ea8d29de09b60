using CityShift.Engine.Hosting;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Services;

/// <summary>
/// The player's three audio switches (music, sound effects, vehicle sounds), kept only in the saved
/// progress (1 on, 0 off; on only when the stored value is exactly 1) and read from it every time.
/// A real change is saved at once and announced through the matching event.
/// </summary>
public static class SettingsManager
{
    /// <summary>The signature of the three change events: the switch's new state.</summary>
    public delegate void _OnSettingChane(bool isOn);

    /// <summary>Raised when music is switched (by a real change, and again by <see cref="SetMusic"/>).</summary>
    public static event _OnSettingChane? OnMusicChange;

    /// <summary>Raised when sound effects are switched (by a real change, and again by <see cref="SetSoundEffects"/>).</summary>
    public static event _OnSettingChane? OnSoundEffectsChange;

    /// <summary>Raised when vehicle sounds are switched (by a real change, and again by <see cref="SetVehicleSounds"/>).</summary>
    public static event _OnSettingChane? OnVehicleSoundsChange;

    /// <summary>Music is on. Writing a different value stores it, saves, and raises <see cref="OnMusicChange"/>.</summary>
    public static bool IsMusicOn
    {
        get => Read(ProgressKeys.Music);
        set
        {
            if (Write(ProgressKeys.Music, value))
            {
                OnMusicChange?.Invoke(value);
            }
        }
    }

    /// <summary>Sound effects are on. Writing a different value stores it, saves, and raises <see cref="OnSoundEffectsChange"/>.</summary>
    public static bool AreSoundEffectsOn
    {
        get => Read(ProgressKeys.Sound);
        set
        {
            if (Write(ProgressKeys.Sound, value))
            {
                OnSoundEffectsChange?.Invoke(value);
            }
        }
    }

    /// <summary>Vehicle sounds are on. Writing a different value stores it, saves, and raises <see cref="OnVehicleSoundsChange"/>.</summary>
    public static bool AreVehicleSoundsOn
    {
        get => Read(ProgressKeys.VehicleSound);
        set
        {
            if (Write(ProgressKeys.VehicleSound, value))
            {
                OnVehicleSoundsChange?.Invoke(value);
            }
        }
    }

    /// <summary>Raised when analytics are switched on or off (by a real change).</summary>
    public static event _OnSettingChane? OnAnalyticsChange;

    /// <summary>
    /// Analytics may be sent (the settings panel's switch; on by default). Writing a different value
    /// stores it, saves, and raises <see cref="OnAnalyticsChange"/>.
    /// </summary>
    public static bool IsAnalyticsOn
    {
        get => Read(ProgressKeys.Analytics);
        set
        {
            if (Write(ProgressKeys.Analytics, value))
            {
                OnAnalyticsChange?.Invoke(value);
            }
        }
    }

    /// <summary>Music is on (read-only).</summary>
    public static bool musicEnabled => IsMusicOn;

    /// <summary>Sound effects are on (read-only).</summary>
    public static bool soundEffectsEnabled => AreSoundEffectsOn;

    /// <summary>Vehicle sounds are on (read-only).</summary>
    public static bool vehicleSoundEnabled => AreVehicleSoundsOn;

    private static KeyValueStore Store => (Runtime.Current ?? throw new System.InvalidOperationException("No running game.")).Store;

    /// <summary>Writes the music switch, then raises <see cref="OnMusicChange"/> with <paramref name="isOn"/> (so a real change is heard twice).</summary>
    public static void SetMusic(bool isOn)
    {
        IsMusicOn = isOn;
        OnMusicChange?.Invoke(isOn);
    }

    /// <summary>Writes the sound-effects switch, then raises <see cref="OnSoundEffectsChange"/> with <paramref name="isOn"/>.</summary>
    public static void SetSoundEffects(bool isOn)
    {
        AreSoundEffectsOn = isOn;
        OnSoundEffectsChange?.Invoke(isOn);
    }

    /// <summary>Writes the vehicle-sounds switch, then raises <see cref="OnVehicleSoundsChange"/> with <paramref name="isOn"/>.</summary>
    public static void SetVehicleSounds(bool isOn)
    {
        AreVehicleSoundsOn = isOn;
        OnVehicleSoundsChange?.Invoke(isOn);
    }

    private static bool Read(string key) => ProgressKeys.ReadInt(Store, key) == 1;

    /// <summary>Stores 1 or 0 under <paramref name="key"/> and saves, unless that is what is stored; returns whether it wrote.</summary>
    private static bool Write(string key, bool isOn)
    {
        var store = Store;
        var value = isOn ? 1 : 0;
        if (ProgressKeys.ReadInt(store, key) == value)
        {
            return false;
        }

        store.SetInt(key, value);
        store.Save();
        return true;
    }
}
