/*
 * Covers the three sound switches of SettingsManager: how a stored number is read as on or off,
 * and when a write is saved and announced. The Switch record ties each setting's key, property,
 * Set method and change event together, so one test body serves all three. SettingsManager is
 * static and works on the running host's store, so a host must exist before any of these delegates
 * is called.
 */
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Services;

public sealed class SettingsManagerTests
{
    /// <summary>One of the three switches, by the name of its stored key's meaning.</summary>
    private sealed record Switch(string Key, Func<bool> Get, Action<bool> Write, Action<bool> Set, Action<SettingsManager._OnSettingChane> Listen)
    {
        /// <summary>
        /// Write assigns the property and Set calls the method, two routes that announce
        /// differently. The lambdas touch SettingsManager only when invoked, not when the record is
        /// built.
        /// </summary>
        public static Switch Named(string name) => name switch
        {
            "music" => new(ProgressKeys.Music, () => SettingsManager.IsMusicOn, v => SettingsManager.IsMusicOn = v, SettingsManager.SetMusic, h => SettingsManager.OnMusicChange += h),
            "effects" => new(ProgressKeys.Sound, () => SettingsManager.AreSoundEffectsOn, v => SettingsManager.AreSoundEffectsOn = v, SettingsManager.SetSoundEffects, h => SettingsManager.OnSoundEffectsChange += h),
            "vehicle" => new(ProgressKeys.VehicleSound, () => SettingsManager.AreVehicleSoundsOn, v => SettingsManager.AreVehicleSoundsOn = v, SettingsManager.SetVehicleSounds, h => SettingsManager.OnVehicleSoundsChange += h),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    public static TheoryData<string, int?, bool> StoredValues()
    {
        // Null means that the key is left unwritten, which reads as on; a stored number other than
        // 1 reads as off.
        var data = new TheoryData<string, int?, bool>();
        foreach (var name in new[] { "music", "effects", "vehicle" })
        {
            data.Add(name, null, true); // a fresh install
            data.Add(name, 1, true);
            data.Add(name, 0, false);
            data.Add(name, 2, false);
            data.Add(name, -1, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_switch_is_on_only_while_its_stored_value_is_exactly_1(string name, int? stored, bool on)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        using var host = new HeadlessHost();
        var setting = Switch.Named(name);
        if (stored is { } value)
        {
            host.Runtime.Store.SetInt(setting.Key, value);
        }

        Assert.Equal(on, setting.Get());
        // The static fields are compared after the getter has run and must agree with it.
        Assert.Equal(on, name switch
        {
            "music" => SettingsManager.musicEnabled,
            "effects" => SettingsManager.soundEffectsEnabled,
            _ => SettingsManager.vehicleSoundEnabled,
        });
    }

    [Theory]
    [InlineData("music")]
    [InlineData("effects")]
    [InlineData("vehicle")]
    public void Writing_a_switch_saves_it_at_once_and_announces_a_real_change_while_Set_announces_again(string name)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        var folder = Directory.CreateTempSubdirectory("cityshift-settings").FullName;
        try
        {
            var path = Path.Combine(folder, "progress.json");
            using var store = KeyValueStore.Open(path, new Log());
            using var host = new HeadlessHost(new RuntimeOptions { Store = store });
            var setting = Switch.Named(name);
            var heard = new List<bool>();
            setting.Listen(heard.Add); // emptied when the runtime ends
            // Opens the file through a separate store, so it sees what was saved and not the live
            // store's memory. A result of -99 would mean the key is missing from the file.
            int OnDisk()
            {
                using var saved = KeyValueStore.Open(path, new Log());
                return saved.GetInt(setting.Key, -99);
            }

            // Nothing is stored yet and a missing value reads as on, so writing false is a real
            // change.
            setting.Write(false);
            Assert.Equal(new[] { false }, heard);
            Assert.Equal(0, OnDisk());

            setting.Write(false); // the stored value: nothing happens
            Assert.Single(heard);

            setting.Set(false); // unchanged: heard once
            Assert.Equal(new[] { false, false }, heard);

            // The change announces true once and Set adds its own announcement, which makes two.
            setting.Set(true); // a real change: heard twice
            Assert.Equal(new[] { false, false, true, true }, heard);
            Assert.Equal(1, OnDisk());
            Assert.True(setting.Get());

            // A stored value that reads as off is written over as a plain 0.
            host.Runtime.Store.SetInt(setting.Key, 2);
            // The getter already reports off for 2, so comparing booleans alone would skip this
            // write; the 0 on disk shows that the stored number decides.
            setting.Write(false);
            Assert.Equal(0, OnDisk());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
