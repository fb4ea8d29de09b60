/*
 * Puts the police car and the ambulance through the same checks, since both controllers expose a
 * SirenLightBar. The constructor hands the interface a panel with a toggle, Vehicle builds and
 * starts one of the two, and each test then acts through the toggle, the vehicle sounds setting or
 * the level's completion. The siren's sound answers to all three, while the lamps keep flashing
 * regardless.
 */
using CityShift.Engine.Audio;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Tests.Economy;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Missions;

/// <summary>The police car's and the ambulance's siren and light bar, over one table of both.</summary>
public sealed class SirenTests : IDisposable
{
    // Every threshold drawn is the middle of 0.2..0.5 s.
    private readonly GameFixture _game = new(random: new ScriptedRandom(floats: new[] { 0.5f }));
    private readonly SceneObject _panel;
    private readonly Toggle _toggle;

    public SirenTests()
    {
        // UIManager.Instance is available only once the interface has come up, so a frame has to
        // run before it is read.
        _game.Host.Frame();
        var ui = UIManager.Instance!;
        _panel = _game.Runtime.CreateObject("SirenPanel");
        _panel.SetActive(false);
        _toggle = _game.Runtime.CreateObject("Toggle").AddComponent<Toggle>();
        _toggle.SceneObject.SetParent(_panel);
        // Both vehicles share one panel, which lets the same checks serve either kind. It starts
        // hidden, so seeing it active proves that the siren showed it.
        ui.PoliceUI = _panel;
        ui.AmbulanceUI = _panel;
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> Kinds() => new() { "police", "ambulance" };

    /// <summary>A vehicle with the controller of <paramref name="kind"/> and two lamps, started.</summary>
    private (SirenLightBar Siren, Lamp[] Lamps) Vehicle(string kind, bool playOnStart = true)
    {
        var obj = _game.Runtime.CreateObject(kind);
        // Inactive until the lamps, the clip and PlayOnStart are set, because starting the vehicle
        // acts on them.
        obj.SetActive(false);
        var lamps = new[] { obj.AddComponent<Lamp>(), obj.AddComponent<Lamp>() };
        SirenLightBar siren;
        if (kind == "police")
        {
            var police = obj.AddComponent<PoliceController>();
            police.PlayOnStart = playOnStart;
            police.PoliceLighting = lamps;
            police.PoliceSirenClip = AudioLibrary.Get("Siren");
            siren = police.Siren;
        }
        else
        {
            var ambulance = obj.AddComponent<AmbController>();
            ambulance.PlayOnStart = playOnStart;
            ambulance.AmbulanceLighting = lamps;
            ambulance.AmbulanceSirenClip = AudioLibrary.Get("Siren");
            siren = ambulance.Siren;
        }

        obj.SetActive(true);
        _game.Host.Frame();
        return (siren, lamps);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_siren_fades_in_to_0_7_and_shows_its_panel_then_the_lamps_take_turns(string kind)
    {
        var (siren, lamps) = Vehicle(kind);

        Assert.True(siren.sirenPlayer!.IsPlaying);
        Assert.True(_panel.ActiveSelf);
        Assert.True(_toggle.IsOn, "the toggle shows the siren off while it plays");
        // One frame of a steady rise to 0.7 within a second gives about 0.012, and 31 frames give
        // about 0.36; both ranges leave room around those values.
        Assert.InRange(siren.sirenPlayer.Volume, 0.005f, 0.03f);
        _game.Host.Frames(30);
        Assert.InRange(siren.sirenPlayer.Volume, 0.25f, 0.40f);
        _game.Host.Frames(60);
        Assert.Equal(SirenLightBar.FullVolume, siren.sirenPlayer.Volume, 3);

        // Changes every 0.35 s (the drawn threshold): count them over 3.5 s.
        var changes = 0;
        var lit = siren.currentLightIndex;
        // 210 frames are 3.5 s, which holds ten intervals of 0.35 s. Nine is accepted too, as
        // counting starts partway through an interval.
        for (var i = 0; i < 210; i++)
        {
            _game.Host.Frame();
            if (siren.currentLightIndex != lit)
            {
                changes++;
                lit = siren.currentLightIndex;
                Assert.True(lamps[lit].On && !lamps[1 - lit].On, "one lamp at a time");
            }
        }

        Assert.InRange(changes, 9, 10);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_play_on_start_the_siren_is_silent_until_the_toggle_or_vehicle_sounds_start_it_and_the_lamps_flash_anyway(string kind)
    {
        var (siren, lamps) = Vehicle(kind, playOnStart: false);
        // Two seconds is several times the lamp interval, so the lamps must have started even
        // though the siren is silent.
        _game.Host.Frames(120);
        Assert.False(siren.sirenPlayer!.IsPlaying);
        Assert.False(_toggle.IsOn);
        Assert.True(lamps[0].On || lamps[1].On);

        _toggle.IsOn = true;
        Assert.True(siren.sirenPlayer.IsPlaying);

        _toggle.IsOn = false;
        Assert.False(siren.sirenPlayer.IsPlaying);
        // The toggle is still off here, so it is the setting alone that starts the siren.
        SettingsManager.SetVehicleSounds(true);
        Assert.True(siren.sirenPlayer.IsPlaying);
    }

    [Fact]
    public void The_players_toggle_is_written_to_the_event_log()
    {
        using var text = new StringWriter();
        using var log = new EventLog(text, () => _game.Runtime.Clock.Time);
        // The recorder has to exist before the toggle is used, or the two changes would not reach
        // the log.
        using var recorder = new Game.Services.GameEventRecorder(_game.Runtime, log);
        Vehicle("police");

        // The siren plays from the start and the toggle is on, so switching it off first makes
        // both assignments real changes.
        _toggle.IsOn = false;
        _toggle.IsOn = true;

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("SirenToggled", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"on\":false", lines[0], StringComparison.Ordinal);
        Assert.Contains("\"on\":true", lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("police", "Muted changed to = True")]
    [InlineData("ambulance", null)]
    public void Vehicle_sounds_off_stop_the_siren_and_on_restart_it_even_after_the_toggle_stopped_it(string kind, string? logLine)
    {
        var (siren, _) = Vehicle(kind);

        SettingsManager.SetVehicleSounds(false);
        Assert.True(siren.muted);
        Assert.False(siren.sirenPlayer!.IsPlaying);
        // Only the police car writes this line; for the ambulance the null case demands that it is
        // absent.
        Assert.Equal(logLine is not null, _game.LogLines.Contains(LogLevel.Info, "Muted changed to = True"));

        SettingsManager.SetVehicleSounds(true);
        _toggle.IsOn = false;
        Assert.False(siren.sirenPlayer.IsPlaying);
        // Sounds are already on, so this call changes no setting, yet it must still restart the
        // siren. Skipping it as a repeat would break this.
        SettingsManager.SetVehicleSounds(true);
        Assert.False(siren.muted);
        Assert.True(siren.sirenPlayer.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void After_completion_the_siren_is_silent_within_0_7_s_and_the_light_bar_goes_on_flashing(string kind)
    {
        var (siren, lamps) = Vehicle(kind);
        // Lets the siren reach full volume first, so the fade-out is measured from 0.7.
        _game.Host.Frames(90);

        _game.Manager.LevelComplete();
        // 36 frames are 0.6 s, when the fade is still running; ten more make 0.77 s, just past the
        // 0.7 s allowed.
        _game.Host.Frames(36);
        Assert.True(siren.sirenPlayer!.IsPlaying, "stopped before it faded out");
        _game.Host.Frames(10);

        Assert.False(siren.sirenPlayer.IsPlaying);
        Assert.Equal(0f, siren.sirenPlayer.Volume);
        _game.Host.Frames(30);
        Assert.True(lamps[0].On || lamps[1].On, "the light bar stopped");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Leaving_the_level_hides_the_panel_and_a_toggle_after_that_does_nothing(string kind)
    {
        var (siren, _) = Vehicle(kind);
        var toggled = 0;
        void Count(bool on) => toggled++;
        // Destroying the siren's object stands for leaving the level. The frame after it lets the
        // clean-up finish before the panel is checked.
        _game.Runtime.Destroy(siren.sirenPlayer!.SceneObject);
        _game.Host.Frame();
        Assert.False(_panel.ActiveSelf);

        SirenLightBar.OnSirenToggled += Count;
        try
        {
            // Flips whatever state the toggle is in, so that its value is certain to change and a
            // handler left behind would be caught.
            _toggle.IsOn = !_toggle.IsOn;
        }
        finally
        {
            SirenLightBar.OnSirenToggled -= Count;
        }

        Assert.Equal(0, toggled);
    }
}
