/*
 * Checks what is heard in a level: it runs the scene in a SoundFixture, works its buttons,
 * switches and level events, then reads mute flags, volumes and the counted Play calls. Each test
 * builds its own fixture; a value that must be stored before the scene loads goes in through the
 * constructor's level or callback. Game time is moved on with Frame and Seconds, so a check made
 * before either of them proves that an effect was immediate. AssertSilenced is the shared check
 * for the three settings switches, and it clicks the settings button itself, which can add to the
 * tap count.
 */
using CityShift.Engine.Audio;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Interface;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Services;

public sealed class SoundSystemTests
{
    /// <summary>
    /// A cheer may be any one of these clips, so the tests add up the plays of all three and do not
    /// depend on which was picked.
    /// </summary>
    private static readonly string[] Vocals = { "VocalYeah", "VocalWow", "VocalWooHoo" };

    [Theory]
    [InlineData("Music")]
    [InlineData("Effects")]
    [InlineData("VehicleSounds")]
    public void Each_switch_silences_what_it_names_at_once_and_is_remembered(string row)
    {
        using var f = new SoundFixture();
        // The level must have effect sources of its own, because the Assert.All over them in
        // AssertSilenced would pass on an empty list.
        Assert.Equal(new[] { "Fountain", "Alarm" }, f.Sound.EffectsSoundsInLevel.Select(s => s.Name));
        AssertSilenced(f, null);

        f.OpenSettings();
        f.Switch(row).IsOn = false; // as a tap on the switch does
        // No frame has run since the switch was set, so the muting must come from setting IsOn and
        // not from a later update.
        AssertSilenced(f, row);
        f.Host.Frame();
        // The mute flag reaches the playing voice as volume 0 by the next frame; the other two
        // switches must leave the music's voice at 1.
        Assert.Equal(row == "Music" ? 0f : 1f, f.Audio.Voices[f.Music.Voice].Settings.Volume);
        var key = row switch { "Music" => ProgressKeys.Music, "Effects" => ProgressKeys.Sound, _ => ProgressKeys.VehicleSound };
        // A second store is opened on the same file while the game still runs, which shows the
        // setting has already been written. The default of -1 tells a missing key from a stored 0.
        using (var saved = Engine.Storage.KeyValueStore.Open(f.StorePath, new Log()))
        {
            Assert.Equal(0, saved.GetInt(key, -1));
        }

        f.Reload(); // the next level
        // Checked before the settings panel is opened in the new level, so the saved value must
        // have been applied on loading and not by the panel.
        AssertSilenced(f, row);
        f.OpenSettings();
        Assert.False(f.Switch(row).IsOn);
        f.Switch(row).IsOn = true;
        AssertSilenced(f, null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_sound_effects_off_no_tap_fail_or_pass_sound_plays_but_the_countdown_tick_does(bool effectsOn)
    {
        using var f = new SoundFixture(level: 1, before: store => store.SetInt(ProgressKeys.Sound, effectsOn ? 1 : 0));
        // Level 1 is a bonus level and cheers only when it paid more than 500 coins. Without these
        // 1000 the vocal and the pass jingle would stay at 0 even with effects on.
        f.Store.SetInt(ProgressKeys.Coin, f.Sound.currentCoins + 1000); // the bonus level's pickups paid well

        f.Button("SettingsButton").Click();
        f.Sound.PlayTickSound();
        f.Levels.LevelFailed();
        f.Levels.LevelComplete();
        // The pass jingle comes WaitForLevelPassUI seconds after completion, so the extra tenth
        // puts the count just past it.
        f.Seconds(f.Levels.WaitForLevelPassUI + 0.1);

        var heard = effectsOn ? 1 : 0;
        Assert.Equal(heard, f.Plays("InterfaceTap"));
        Assert.Equal(heard, f.Plays("LevelFail"));
        Assert.Equal(heard, Vocals.Sum(f.Plays));
        Assert.Equal(heard, f.Plays("LevelPass"));
        // One tick is expected in both cases, since the countdown does not obey the effects
        // switch.
        Assert.Equal(1, f.Plays("Tick"));
    }

    [Fact]
    public void Every_button_of_the_scene_taps_even_one_on_a_hidden_panel_but_not_one_made_later()
    {
        using var f = new SoundFixture();
        var buttons = f.Runtime.FindAll<Button>(includeInactive: true);
        // Makes sure the scene really has a button on a hidden panel; otherwise the test would not
        // cover that case.
        Assert.Contains(buttons, b => b.Name == "CloseButton" && !b.SceneObject.ActiveInHierarchy);

        // The settings button opens the panel and its close button hides it, both with a tap.
        f.Button("SettingsButton").Click();
        Assert.True(f.Runtime.FindByName("DrivingScreen")!.Find("SettingsPanel")!.ActiveSelf);
        f.Button("SettingsPanel/Window/CloseButton").Click();
        Assert.False(f.Runtime.FindByName("DrivingScreen")!.Find("SettingsPanel")!.ActiveSelf);
        Assert.Equal(2, f.Plays("InterfaceTap"));

        // Some buttons leave the scene (next level, try again); the rest are then taken from the new one.
        var taps = f.Plays("InterfaceTap");
        var clicked = new HashSet<string>(StringComparer.Ordinal);
        // The buttons are searched again on each pass because a click may load another scene. Done
        // buttons are remembered by path and not by object, so the same button in a reloaded scene
        // is not clicked twice and the loop can end.
        while (f.Runtime.FindAll<Button>(includeInactive: true).FirstOrDefault(b => !clicked.Contains(b.SceneObject.Path)) is { } button)
        {
            // Marked before the click and before the locked check, or a locked button would be
            // found again for ever.
            clicked.Add(button.SceneObject.Path);
            // The ancestors are switched on too, since a button under an inactive parent stays
            // inactive in the hierarchy.
            for (var node = button.SceneObject; node is not null; node = node.Parent)
            {
                node.SetActive(true);
            }

            // A button its screen has locked (the daily wheel's close while it turns) gives no tap.
            if (!button.Interactable)
            {
                continue;
            }

            button.Click();

            // A click may start more than its tap (the slot machine's entrance taps as hearts fly in).
            Assert.True(f.Plays("InterfaceTap") > taps, $"{button} gave no tap");
            taps = f.Plays("InterfaceTap");
            // A destroyed button means its click has left the scene, so a frame runs before the
            // next search.
            if (button.IsDestroyed)
            {
                f.Host.Frame();
            }
        }

        // Guards against a search that finds few buttons and so passes without testing much.
        Assert.True(clicked.Count > 20, $"only {clicked.Count} buttons");
        f.Runtime.CreateObject("Late").AddComponent<Button>().Click();
        Assert.Equal(taps, f.Plays("InterfaceTap"));
    }

    [Fact]
    public void Switching_music_fades_out_in_tenths_changes_the_clip_and_fades_back_in()
    {
        using var f = new SoundFixture();
        Assert.Same(f.Sound.NormalBGClip, f.Music.Clip);
        Assert.Equal(1f, f.Music.Volume);
        f.Store.SetInt(ProgressKeys.CurrentLevel(0), 1);
        var start = f.Runtime.Clock.Time;
        f.Levels.LoadLevel(); // a bonus level

        // The list starts with the volume right after LoadLevel, and the first expected value is
        // 0.9, so the first tenth must be taken inside that call.
        var volumes = new List<float> { f.Music.Volume };
        double? changed = null, full = null;
        while (f.Runtime.Clock.Time - start < 2.5)
        {
            f.Host.Frame();
            // Rounding hides the float error of repeated tenths, and only changes are kept, so the
            // list holds the steps of the fade and not one entry per frame.
            if (MathF.Round(f.Music.Volume, 2) != volumes[^1])
            {
                volumes.Add(MathF.Round(f.Music.Volume, 2));
            }

            // Each ??= keeps the first time its condition held. The volume is already below 1 when
            // the loop starts, so full cannot be caught before the fade.
            changed ??= ReferenceEquals(f.Music.Clip, f.Sound.BonusLevelClip) ? f.Runtime.Clock.Time - start : null;
            full ??= f.Music.Volume == 1f ? f.Runtime.Clock.Time - start : null;
        }

        float[] down = { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f };
        float[] up = { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };
        Assert.Equal(down.Concat(up), volumes);
        // Twenty steps a tenth of a second apart, the first at time 0, put the eleventh at 1.0 s,
        // where the new clip comes in, and the twentieth at 1.9 s. The ranges leave room for whole
        // frames.
        Assert.InRange(changed!.Value, 0.98, 1.04);
        Assert.InRange(full!.Value, 1.88, 1.94);
        var last = f.Audio.CallsOf("Play").Last(c => c.Loop && c.Clip!.StartsWith("Music", StringComparison.Ordinal));
        Assert.Equal("MusicBonus", last.Clip);
        Assert.True(f.Music.IsPlaying);
    }

    /// <summary>
    /// The last number counts music starts after the first. A bonus level and back makes 2, while
    /// failing a bonus level and repeating it makes 1, because the bonus music carries on without a
    /// restart.
    /// </summary>
    [Theory]
    [InlineData("spawn 1", "MusicBonus", 1)]
    [InlineData("spawn 1, complete", "MusicNormal", 2)]
    [InlineData("spawn 1, fail, spawn 2", "MusicNormal", 2)]
    [InlineData("spawn 1, fail, spawn 1", "MusicBonus", 1)]
    [InlineData("spawn 2, complete", "MusicNormal", 0)]
    public void The_music_follows_the_kind_of_level(string steps, string music, int switches)
    {
        using var f = new SoundFixture();
        foreach (var step in steps.Split(", "))
        {
            // A step is split into words and matched by shape. One that matches no case does
            // nothing, so a misspelt step would pass unnoticed.
            switch (step.Split(' '))
            {
                case ["spawn", var level]:
                    f.Store.SetInt(ProgressKeys.CurrentLevel(0), int.Parse(level, System.Globalization.CultureInfo.InvariantCulture));
                    f.Levels.LoadLevel();
                    break;
                case ["complete"]: f.Levels.LevelComplete(); break;
                case ["fail"]: f.Levels.LevelFailed(); break;
            }

            // Longer than the whole fade of about 1.9 s, so each change of music is finished
            // before the next step.
            f.Seconds(2.5);
        }

        Assert.Equal(music, f.Music.Clip!.Name);
        Assert.Equal(1f, f.Music.Volume);
        Assert.Equal(switches, f.Audio.CallsOf("Play").Count(c => c.Loop && c.Clip!.StartsWith("Music", StringComparison.Ordinal)) - 1);
    }

    [Theory]
    [InlineData(1, 501, true)]
    [InlineData(1, 500, false)]
    [InlineData(0, 5000, false)]
    public void A_bonus_level_plays_a_cheer_then_the_pass_jingle_only_when_it_paid_more_than_500_coins(int level, int paid, bool cheers)
    {
        // Starting from 250 coins shows that the gain counts and not the total: 750 coins are a
        // gain of 500 and give no cheer, 751 give one.
        using var f = new SoundFixture(level, store => store.SetInt(ProgressKeys.Coin, 250));
        Assert.Equal(250, f.Sound.currentCoins);
        f.Store.SetInt(ProgressKeys.Coin, 250 + paid);

        f.Levels.LevelComplete();
        f.Host.Frame();
        Assert.Equal(cheers ? 1 : 0, Vocals.Sum(f.Plays));
        // Looks a tenth of a second before the jingle is due, then a tenth after, so one that came
        // early would fail too.
        f.Seconds(f.Levels.WaitForLevelPassUI - 0.1);
        Assert.Equal(0, f.Plays("LevelPass"));
        f.Seconds(0.2);
        Assert.Equal(cheers ? 1 : 0, f.Plays("LevelPass"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_level_s_own_sources_are_muted_on_request_and_heard_again_at_its_end_unless_effects_are_off(bool effectsOn)
    {
        using var f = new SoundFixture(before: store => store.SetInt(ProgressKeys.Sound, effectsOn ? 1 : 0));
        var sources = f.Sound.EffectsSoundsInLevel;
        Assert.All(sources, s => Assert.Equal(!effectsOn, s.Mute));

        f.Sound.LevelEffectSources(true);
        Assert.All(sources, s => Assert.True(s.Mute));
        // The end of the level lifts the requested mute, but the effects switch still wins when it
        // is off.
        f.Levels.LevelComplete();
        Assert.All(sources, s => Assert.Equal(!effectsOn, s.Mute));
    }

    [Fact]
    public void The_daily_wheel_stops_the_music_and_switches_vehicle_sounds_off_until_it_closes()
    {
        using var f = new SoundFixture();
        f.OpenSettings();
        f.Sound.PauseBackgroundMusic(true);
        f.Sound.PauseVehiclesSounds(true);
        Assert.False(f.Music.IsPlaying);
        // The pause goes through the setting itself, so the switch on the panel opened above
        // follows it and the engine's player is muted.
        Assert.False(SettingsManager.AreVehicleSoundsOn);
        Assert.False(f.Switch("VehicleSounds").IsOn);
        Assert.True(f.Vehicle.EngineSoundPlayer!.Mute);

        f.Sound.PauseBackgroundMusic(false);
        f.Sound.PauseVehiclesSounds(false);
        Assert.True(f.Music.IsPlaying);
        Assert.True(SettingsManager.AreVehicleSoundsOn && f.Switch("VehicleSounds").IsOn);
        Assert.False(f.Vehicle.EngineSoundPlayer.Mute);
    }

    [Fact]
    public void The_event_log_has_one_line_for_each_real_change_of_a_switch()
    {
        using var f = new SoundFixture();
        using var text = new StringWriter();
        // Recorder and log are both disposed before the text is read, the recorder first because
        // it is the inner one.
        using (var log = new EventLog(text, () => f.Runtime.Clock.Time))
        using (new GameEventRecorder(f.Runtime, log))
        {
            f.OpenSettings();
            f.Switch("Music").IsOn = false;
            // Music is already off here, and vehicle sounds are already on in the last call, so
            // neither may add a line: five calls give three lines.
            SettingsManager.SetMusic(false);
            f.Switch("Effects").IsOn = false;
            f.Switch("Effects").IsOn = true;
            SettingsManager.SetVehicleSounds(true);
        }

        var changes = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "SettingChanged")
            .Select(e => $"{e.GetProperty("which").GetString()} {e.GetProperty("value").GetBoolean()}");
        Assert.Equal(new[] { "music False", "soundEffects False", "soundEffects True" }, changes);
    }

    /// <summary>What <paramref name="row"/> names is silent and nothing else is (none when null); the tap shows the effects switch.</summary>
    private static void AssertSilenced(SoundFixture f, string? row)
    {
        // Switching music off mutes it without stopping it, so it must be playing in each case.
        Assert.True(f.Music.IsPlaying);
        Assert.Equal(row == "Music", f.Music.Mute);
        Assert.All(f.Sound.EffectsSoundsInLevel, s => Assert.Equal(row == "Effects", s.Mute));
        Assert.Equal(row == "VehicleSounds", f.Vehicle.EngineSoundPlayer!.Mute);
        // A tap has no source to inspect, so it is judged by whether a click adds a play to the
        // count taken just before.
        var taps = f.Plays("InterfaceTap");
        f.Button("SettingsButton").Click();
        Assert.Equal(taps + (row == "Effects" ? 0 : 1), f.Plays("InterfaceTap"));
    }
}
