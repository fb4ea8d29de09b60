using System.Collections.Generic;
using CityShift.Engine.Audio;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Missions;

/// <summary>
/// The siren and light bar shared by the police car and the ambulance: the siren fades in when the
/// vehicle starts, follows the on-screen toggle and the vehicle-sound setting, and fades out when the
/// level is completed; the lamps take turns, each change after a threshold drawn afresh every frame
/// between the two interval bounds. Its owner (a <see cref="SirenController"/>: <see cref="PoliceController"/>, <see cref="AmbController"/>)
/// passes the events and its designer values in.
/// </summary>
public sealed class SirenLightBar
{
    /// <summary>The volume the siren fades in to.</summary>
    public const float FullVolume = 0.7f;

    /// <summary>The lamp now lit.</summary>
    public int currentLightIndex;

    /// <summary>Seconds since the last lamp change.</summary>
    public float timer;

    /// <summary>True after the vehicle-sound setting was reported off.</summary>
    public bool muted;

    /// <summary>The siren player, added to the vehicle at start.</summary>
    public AudioSource? sirenPlayer;

    /// <summary>The toggle the start connected, if any.</summary>
    public Toggle? toggle;

    private readonly Component _owner;
    private readonly System.Action<bool> _onToggle;
    private Routine? _fadeIn;

    internal SirenLightBar(Component owner)
    {
        _owner = owner;
        _onToggle = OnSirenToggle;
    }

    /// <summary>Raised when the player switches a siren with its toggle, with the new state, for the event log.</summary>
    public static event System.Action<bool>? OnSirenToggled;

    /// <summary>Once when the vehicle starts: adds the siren player, starts it unless told not to, shows the panel and connects its toggle, fades in, lights the first lamp.</summary>
    internal void Begin(bool playOnStart, AudioClip? clip, Lamp?[] lamps, SceneObject? panel, System.Action<bool> showPanel)
    {
        var player = _owner.SceneObject.AddComponent<AudioSource>();
        player.Clip = clip;
        player.PlayOnAwake = playOnStart;
        player.Loop = true;
        player.Volume = 0f;
        player.Mute = false;
        sirenPlayer = player;
        if (!playOnStart)
        {
            player.Stop();
        }
        else if (!muted)
        {
            player.Play();
        }

        showPanel(true);
        toggle = panel?.GetComponentInChildren<Toggle>(includeInactive: true);
        if (toggle is not null)
        {
            toggle.SetIsOnWithoutNotify(player.IsPlaying);
            toggle.ValueChanged += _onToggle;
        }

        _fadeIn = _owner.StartRoutine(FadeIn(player, lamps));
    }

    /// <summary>Every frame: counts the time and moves to the next lamp once it passes a threshold drawn now.</summary>
    internal void Update(Lamp?[] lamps, float minInterval, float maxInterval)
    {
        timer += _owner.Runtime.Clock.DeltaTime;
        var threshold = _owner.Runtime.Random.Range(minInterval, maxInterval);
        if (timer >= threshold && lamps.Length > 0)
        {
            currentLightIndex = (currentLightIndex + 1) % lamps.Length;
            SetLight(lamps, currentLightIndex);
            timer = 0f;
        }
    }

    /// <summary>The player's toggle: plays or stops the siren.</summary>
    public void OnSirenToggle(bool on)
    {
        if (sirenPlayer is null || sirenPlayer.IsDestroyed)
        {
            return;
        }

        if (on)
        {
            sirenPlayer.Play();
        }
        else
        {
            sirenPlayer.Stop();
        }

        OnSirenToggled?.Invoke(on);
    }

    /// <summary>The vehicle-sound setting changed to <paramref name="on"/>.</summary>
    internal void OnVehicleSounds(bool on)
    {
        muted = !on;
        if (sirenPlayer is null)
        {
            return;
        }

        if (on && !sirenPlayer.IsPlaying)
        {
            sirenPlayer.Play();
        }
        else if (!on && sirenPlayer.IsPlaying)
        {
            sirenPlayer.Stop();
        }
    }

    /// <summary>The level was completed: lowers the siren by 0.1 every 0.1 s, then stops it and switches lamps 0 and 1 off.</summary>
    internal IEnumerator<Wait> SlowDownAndFinish(Lamp?[] lamps)
    {
        Component.StopRoutine(_fadeIn);
        while (sirenPlayer is not null && sirenPlayer.Volume > 1e-4f)
        {
            sirenPlayer.Volume = System.MathF.Max(0f, sirenPlayer.Volume - 0.1f);
            yield return Wait.Seconds(0.1);
        }

        sirenPlayer?.Stop();
        for (var i = 0; i < 2 && i < lamps.Length; i++)
        {
            lamps[i]?.SetOn(false);
        }
    }

    /// <summary>Switches every lamp off, then lamp <paramref name="index"/> on.</summary>
    internal static void SetLight(Lamp?[] lamps, int index)
    {
        foreach (var lamp in lamps)
        {
            lamp?.SetOn(false);
        }

        if (index >= 0 && index < lamps.Length)
        {
            lamps[index]?.SetOn(true);
        }
    }

    private IEnumerator<Wait> FadeIn(AudioSource player, Lamp?[] lamps)
    {
        while (player.Volume < FullVolume - 1e-4f)
        {
            player.Volume = System.MathF.Min(FullVolume, player.Volume + 0.01f);
            yield return Wait.Seconds(0.01);
        }

        SetLight(lamps, currentLightIndex);
    }
}
