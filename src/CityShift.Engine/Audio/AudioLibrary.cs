using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text.Json;
using CityShift.Engine.Data;

namespace CityShift.Engine.Audio;

/// <summary>
/// The game's sounds by name, synthesised in memory (nothing is loaded from files). Each clip is made
/// once, on first use or by <see cref="SynthesizeAll"/> at start-up. Data files name a clip by its name.
/// </summary>
public static class AudioLibrary
{
    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = Build();

    /// <summary>The names of the clips, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = new List<string>(Clips.Keys);

    /// <summary>The clip named <paramref name="name"/>; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static AudioClip Get(string name) => TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"unknown audio clip \"{name}\"");

    /// <summary>The clip named <paramref name="name"/>, if there is one.</summary>
    public static bool TryGet(string name, out AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Clips.TryGetValue(name, out var lazy))
        {
            clip = lazy.Value;
            return true;
        }

        clip = null!;
        return false;
    }

    /// <summary>Makes every clip now (the window does this at start-up so no frame waits for one).</summary>
    public static void SynthesizeAll()
    {
        foreach (var lazy in Clips.Values)
        {
            _ = lazy.Value;
        }
    }

    /// <summary>Reads a clip field written as its name.</summary>
    public static AudioClip? Parse(JsonElement e) => FieldConverters.ByName(e, "audio clip", static name => TryGet(name, out var found) ? found : null, Names);

#pragma warning disable CA2255 // Registered as the engine loads, before any data file is read.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterConverter() => FieldConverters.Register(Parse);

    private static Dictionary<string, Lazy<AudioClip>> Build()
    {
        var clips = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        void Add(string name, Func<float[]> make) => clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, ClipSynth.SampleRate, ClipSynth.Limit(make())));
        Add("EngineLoop", ClipSynth.EngineLoop);
        Add("ReverseBeeper", ClipSynth.ReverseBeeper);
        Add("BrakeSqueal", ClipSynth.BrakeSqueal);
        Add("GearClick", ClipSynth.GearClick);
        Add("CollisionThud", ClipSynth.CollisionThud);
        Add("Siren", ClipSynth.Siren);
        Add("Coin", ClipSynth.Coin);
        Add("Tick", ClipSynth.Tick);
        Add("ReelSpin", ClipSynth.ReelSpin);
        Add("LockBreaking", ClipSynth.LockBreaking);
        Add("LockBroken", ClipSynth.LockBroken);
        Add("UnlockFanfare", ClipSynth.UnlockFanfare);
        Add("InterfaceTap", ClipSynth.InterfaceTap);
        Add("ConfettiPop", ClipSynth.ConfettiPop);
        Add("WaterJet", ClipSynth.WaterJet);
        Add("MusicNormal", MusicSynth.Normal);
        Add("MusicBonus", MusicSynth.Bonus);
        Add("LevelPass", MusicSynth.LevelPass);
        Add("LevelFail", MusicSynth.LevelFail);
        Add("VocalYeah", MusicSynth.VocalYeah);
        Add("VocalWow", MusicSynth.VocalWow);
        Add("VocalWooHoo", MusicSynth.VocalWooHoo);
        return clips;
    }
}
