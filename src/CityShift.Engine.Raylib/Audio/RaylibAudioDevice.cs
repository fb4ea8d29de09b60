/*
 * Plays the engine's voices through Raylib, keyed by voice number. Start opens the device and
 * installs this object in the audio system; from then on Play, Update and Stop act on a voice, and
 * Frame must run regularly to feed the streams and collect finished one-shots. Clips are turned
 * into WAV bytes once and kept until Dispose, because streams read them while playing. Without a
 * working device, playing and frame work return at once.
 */
using System.Collections.Generic;
using CityShift.Engine.Audio;
using CityShift.Engine.Hosting;
using Raylib_cs;

namespace CityShift.Engine.Raylib.Audio;

/// <summary>
/// The sound device of the window. It opens Raylib's audio at start; when the machine has no sound
/// device it logs one line and leaves the game on the silent device. One-shot voices play aliases of
/// a sound loaded once per clip; looping voices play music streams over the clip's WAV bytes, which
/// loop without a gap.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IFrameService, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioClip, WaveBytes> _waves = new();
    /// <summary>
    /// A voice is in this table or in the loops, not both, because Play stops the voice before it
    /// stores a new one.
    /// </summary>
    private readonly Dictionary<int, Sound> _oneShots = new();
    private readonly Dictionary<int, Music> _loops = new();
    /// <summary>
    /// Scratch list reused between frames, so looking for finished voices does not allocate a new
    /// one each time.
    /// </summary>
    private readonly List<int> _finished = new();
    private Runtime? _runtime;
    private bool _open;

    /// <inheritdoc />
    public bool IsAudible => _open;

    /// <inheritdoc />
    public int Order => -100;

    /// <inheritdoc />
    public void Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Info("No sound device: the game runs silent.");
            return;
        }

        // Set before the device is installed below, since Play drops voices while this is false.
        _open = true;
        AudioLibrary.SynthesizeAll();
        AudioSystem.For(runtime).Device = this;
    }

    /// <inheritdoc />
    public void Frame(Runtime runtime)
    {
        if (!_open)
        {
            return;
        }

        foreach (var music in _loops.Values)
        {
            // A music stream holds only a short buffer; without this refill the loop would run dry
            // and fall silent.
            Raylib_cs.Raylib.UpdateMusicStream(music);
        }

        // One-shots that have ended give their alias back at once; the engine's Stop comes later.
        _finished.Clear();
        foreach (var (voice, sound) in _oneShots)
        {
            if (!Raylib_cs.Raylib.IsSoundPlaying(sound))
            {
                _finished.Add(voice);
            }
        }

        foreach (var voice in _finished)
        {
            Stop(voice);
        }
    }

    /// <inheritdoc />
    public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float offset)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open)
        {
            return;
        }

        Stop(voice);
        if (loop)
        {
            var music = LoadLoop(clip);
            // On a failed load nothing is stored, so later calls to Update and Stop for this voice
            // find nothing and do nothing.
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                return;
            }

            // Music is a struct, so the flag is set before the copy goes into the table.
            music.Looping = true;
            Raylib_cs.Raylib.PlayMusicStream(music);
            if (offset > 0f)
            {
                // Wraps the offset into the clip: 9.5 seconds into a 4-second loop starts at 1.5.
                Raylib_cs.Raylib.SeekMusicStream(music, offset % clip.Length);
            }

            _loops[voice] = music;
        }
        else
        {
            var sound = SoundOf(clip);

            // An alias of a sound that failed to load would crash Raylib.
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                return;
            }

            // An alias shares the sound's samples but has its own playback state, so several
            // voices can play one clip at once with different volume, pitch and pan.
            var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
            Raylib_cs.Raylib.PlaySound(alias);
            _oneShots[voice] = alias;
        }

        // Comes after the voice is stored, because Update finds it by number.
        Update(voice, settings);
    }

    /// <inheritdoc />
    public void Update(int voice, VoiceSettings settings)
    {
        // Raylib pans 1 left to 0 right; the engine -1 left to 1 right.
        var pan = Math.Clamp(0.5f - (settings.Pan * 0.5f), 0f, 1f);
        if (_loops.TryGetValue(voice, out var music))
        {
            Raylib_cs.Raylib.SetMusicVolume(music, settings.Volume);
            // The floor keeps a zero or negative pitch from reaching Raylib.
            Raylib_cs.Raylib.SetMusicPitch(music, Math.Max(settings.Pitch, 0.01f));
            Raylib_cs.Raylib.SetMusicPan(music, pan);
        }
        else if (_oneShots.TryGetValue(voice, out var sound))
        {
            Raylib_cs.Raylib.SetSoundVolume(sound, settings.Volume);
            Raylib_cs.Raylib.SetSoundPitch(sound, Math.Max(settings.Pitch, 0.01f));
            Raylib_cs.Raylib.SetSoundPan(sound, pan);
        }
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop for the same voice harmless, so nothing is
        // unloaded twice.
        if (_loops.Remove(voice, out var music))
        {
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
        }
        else if (_oneShots.Remove(voice, out var sound))
        {
            Raylib_cs.Raylib.StopSound(sound);
            // Frees only the alias; the samples belong to the cached sound, which stays loaded for
            // the next play.
            Raylib_cs.Raylib.UnloadSoundAlias(sound);
        }
    }

    /// <inheritdoc />
    public void Stop() => Dispose();

    /// <inheritdoc />
    public void Dispose()
    {
        // Hands the audio system back to the silent device before anything is freed, but only if
        // this object is still the one installed.
        if (_runtime is not null && ReferenceEquals(AudioSystem.For(_runtime).Device, this))
        {
            AudioSystem.For(_runtime).Device = SilentAudioDevice.Instance;
        }

        // Walks a copy of the keys, since Stop removes entries from the table. Voices must go
        // first: aliases use the samples of the sounds, and streams read the wave bytes, both
        // released below.
        foreach (var voice in new List<int>(_loops.Keys))
        {
            Stop(voice);
        }

        foreach (var voice in new List<int>(_oneShots.Keys))
        {
            Stop(voice);
        }

        foreach (var sound in _sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        foreach (var wave in _waves.Values)
        {
            wave.Dispose();
        }

        _sounds.Clear();
        _waves.Clear();
        if (_open)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _open = false;
        }
    }

    /// <summary>
    /// Loads a clip's sound on first use and caches it. The sound gets its own copy of the samples,
    /// so the decoded wave can be unloaded at once. A failed load is cached too, which is why Play
    /// checks validity each time.
    /// </summary>
    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var wave = WaveOf(clip);
        var loaded = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", new ReadOnlySpan<byte>(wave.Pointer, wave.Length).ToArray());
        sound = Raylib_cs.Raylib.LoadSoundFromWave(loaded);
        Raylib_cs.Raylib.UnloadWave(loaded);
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Opens a new stream on each call, so two voices looping one clip keep separate positions over
    /// the same bytes. The caller owns the stream and must unload it.
    /// </summary>
    private unsafe Music LoadLoop(AudioClip clip)
    {
        var wave = WaveOf(clip);
        // Raylib expects a C string, hence the explicit zero at the end.
        fixed (byte* type = ".wav\0"u8)
        {
            return Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, wave.Pointer, wave.Length);
        }
    }

    private WaveBytes WaveOf(AudioClip clip)
    {
        if (!_waves.TryGetValue(clip, out var wave))
        {
            wave = new WaveBytes(clip);
            _waves[clip] = wave;
        }

        return wave;
    }
}
