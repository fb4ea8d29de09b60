namespace CityShift.Engine.Audio;

/// <summary>
/// The game's music, result jingles and short cheers, written as notes and played by a few simple
/// instruments (additive and FM tones, noise drums, a formant voice). A looping piece is rendered
/// into a buffer of exactly its length with every note's tail wrapped round to the start, so the loop
/// point is as smooth as any other moment. Deterministic: the noise comes from fixed seeds.
/// </summary>
internal static class MusicSynth
{
    private const int Rate = ClipSynth.SampleRate;
    private const float Tau = MathF.PI * 2f;

    /// <summary>The normal music: a relaxed tune over C, Am, F, G at 96 beats a minute, eight bars (20 s).</summary>
    public static float[] Normal()
    {
        var song = new Song(bpm: 96f, bars: 8);
        int[][] chords = { C, Am, F, G, C, Am, Dm, G };
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            var b = bar * 4f;

            // Soft electric piano: a chord on one, a push on the and of two, again on three.
            foreach (var (at, length, level) in new[] { (0f, 1.4f, 1f), (1.5f, 0.5f, 0.7f), (2f, 1.8f, 0.85f) })
            {
                foreach (var note in chord)
                {
                    song.Note(b + at, length, note, 0.075f * level, Piano);
                }
            }

            // Bass: root, a fifth on the and of two, root, and a step up into the next bar.
            var root = chord[0] - 12;
            song.Note(b, 1.4f, root, 0.28f, Bass);
            song.Note(b + 1.5f, 0.45f, root + 7, 0.2f, Bass);
            song.Note(b + 2f, 1.4f, root, 0.24f, Bass);
            song.Note(b + 3.5f, 0.45f, root + 12, 0.16f, Bass);

            // Light drums.
            song.Hit(b, 0.3f, Kick);
            song.Hit(b + 2f, 0.24f, Kick);
            song.Hit(b + 1f, 0.09f, Rim);
            song.Hit(b + 3f, 0.09f, Rim);
            for (var eighth = 0; eighth < 8; eighth++)
            {
                song.Hit(b + (eighth * 0.5f), eighth % 2 == 1 ? 0.035f : 0.02f, Hat);
            }
        }

        // The tune, on a bell.
        (float At, float Length, int Note)[] melody =
        {
            (0f, 1f, 76), (1f, 1f, 79), (2f, 0.5f, 81), (2.5f, 0.5f, 79), (3f, 1f, 76),
            (4f, 2f, 72), (6f, 1f, 76), (7f, 1f, 74),
            (8f, 1f, 72), (9f, 1f, 69), (10f, 0.5f, 72), (10.5f, 0.5f, 74), (11f, 1f, 77),
            (12f, 2f, 74), (14f, 1f, 71), (15f, 1f, 74),
            (16f, 1f, 76), (17f, 1f, 79), (18f, 1f, 84), (19f, 0.5f, 83), (19.5f, 0.5f, 79),
            (20f, 2f, 81), (22f, 1f, 79), (23f, 1f, 76),
            (24f, 1f, 77), (25f, 0.5f, 76), (25.5f, 0.5f, 74), (26f, 1f, 72), (27f, 1f, 69),
            (28f, 1f, 71), (29f, 1f, 74), (30f, 2f, 79),
        };
        foreach (var (at, length, note) in melody)
        {
            song.Note(at, length * 0.95f, note, 0.15f, Bell);
        }

        return Normalise(song.Samples, 0.5f);
    }

    /// <summary>The bonus-level music: a quicker, brighter piece over Am, F, C, G at 132 beats a minute, eight bars.</summary>
    public static float[] Bonus()
    {
        var song = new Song(bpm: 132f, bars: 8);
        int[][] chords = { Am, F, C, G, Am, F, C, G };
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            var b = bar * 4f;

            // Four on the floor, claps on two and four, open hats off the beat, quiet sixteenths.
            for (var beat = 0; beat < 4; beat++)
            {
                song.Hit(b + beat, 0.36f, Kick);
                song.Hit(b + beat + 0.5f, 0.05f, OpenHat);
            }

            song.Hit(b + 1f, 0.16f, Clap);
            song.Hit(b + 3f, 0.16f, Clap);
            for (var sixteenth = 0; sixteenth < 16; sixteenth++)
            {
                song.Hit(b + (sixteenth * 0.25f), sixteenth % 4 == 2 ? 0.025f : 0.014f, Hat);
            }

            // Driving bass in eighths, jumping an octave off the beat.
            var root = chord[0] - 12;
            for (var eighth = 0; eighth < 8; eighth++)
            {
                song.Note(b + (eighth * 0.5f), 0.4f, eighth % 2 == 0 ? root : root + 12, eighth % 2 == 0 ? 0.22f : 0.14f, SynthBass);
            }

            // A sixteenth-note arpeggio up and down the chord.
            int[] pattern = { 0, 1, 2, 3, 2, 1, 0, 1 };
            for (var sixteenth = 0; sixteenth < 16; sixteenth++)
            {
                var step = pattern[sixteenth % pattern.Length];
                var note = step < 3 ? chord[step] + 12 : chord[0] + 24;
                song.Note(b + (sixteenth * 0.25f), 0.2f, note, 0.045f, Pluck);
            }

            // A pad underneath.
            foreach (var note in chord)
            {
                song.Note(b, 3.9f, note, 0.03f, Pad);
            }
        }

        (float At, float Length, int Note)[] hook =
        {
            (0f, 0.5f, 81), (0.5f, 0.5f, 84), (1f, 1f, 88), (2f, 0.5f, 86), (2.5f, 0.5f, 84), (3f, 0.5f, 83), (3.5f, 0.5f, 84),
            (4f, 1f, 81), (5f, 1f, 77), (6f, 0.5f, 81), (6.5f, 0.5f, 84), (7f, 1f, 81),
            (8f, 1f, 79), (9f, 0.5f, 76), (9.5f, 0.5f, 79), (10f, 1f, 84), (11f, 1f, 88),
            (12f, 2f, 86), (14f, 1f, 83), (15f, 1f, 79),
            (16f, 0.5f, 81), (16.5f, 0.5f, 84), (17f, 1f, 88), (18f, 0.5f, 86), (18.5f, 0.5f, 84), (19f, 0.5f, 83), (19.5f, 0.5f, 84),
            (20f, 0.5f, 81), (20.5f, 0.5f, 84), (21f, 1f, 89), (22f, 0.5f, 88), (22.5f, 0.5f, 86), (23f, 1f, 84),
            (24f, 1f, 88), (25f, 0.5f, 86), (25.5f, 0.5f, 84), (26f, 1f, 79), (27f, 1f, 84),
            (28f, 1f, 83), (29f, 1f, 86), (30f, 2f, 88),
        };
        foreach (var (at, length, note) in hook)
        {
            song.Note(at, length * 0.9f, note, 0.11f, Lead);
        }

        return Normalise(song.Samples, 0.5f);
    }

    /// <summary>A short bright fanfare for a passed level: a rising run, a leap, and a held major chord with a sparkle.</summary>
    public static float[] LevelPass()
    {
        var samples = new float[(int)(2.1f * Rate)];
        (float At, float Length, int Note)[] run = { (0f, 0.1f, 67), (0.12f, 0.1f, 72), (0.24f, 0.1f, 76), (0.36f, 0.22f, 79), (0.6f, 0.12f, 76) };
        foreach (var (at, length, note) in run)
        {
            Add(samples, at, length, Midi(note), 0.32f, Brass, wrap: false);
        }

        foreach (var note in new[] { 60, 64, 67, 72, 79 })
        {
            Add(samples, 0.74f, 1f, Midi(note), note == 79 ? 0.3f : 0.16f, Brass, wrap: false);
        }

        int[] sparkle = { 84, 88, 91, 96, 91, 96 };
        for (var i = 0; i < sparkle.Length; i++)
        {
            Add(samples, 0.76f + (i * 0.07f), 0.5f, Midi(sparkle[i]), 0.07f, Bell, wrap: false);
        }

        AddHit(samples, 0.74f, 0.35f, Kick, wrap: false);
        AddHit(samples, 0.74f, 0.12f, Crash, wrap: false, seconds: 1.2f);
        return Normalise(samples, 0.85f);
    }

    /// <summary>A sad falling "wah wah wah waah" on a muted horn, the last note wavering.</summary>
    public static float[] LevelFail()
    {
        var samples = new float[(int)(2.2f * Rate)];
        (float At, float Length, int Note)[] notes = { (0f, 0.32f, 67), (0.38f, 0.32f, 66), (0.76f, 0.32f, 65), (1.14f, 0.9f, 64) };
        foreach (var (at, length, note) in notes)
        {
            var last = note == 64;
            var start = (int)(at * Rate);
            var count = (int)((length + 0.12f) * Rate);
            var phase = 0.0;
            for (var i = 0; i < count && start + i < samples.Length; i++)
            {
                var t = (float)i / Rate;
                var sag = last ? 1f - (0.03f * Math.Clamp((t - 0.45f) / 0.45f, 0f, 1f)) : 1f;
                var vibrato = last ? 1f + (0.012f * MathF.Sin(Tau * 5.5f * t) * Math.Min(1f, t / 0.3f)) : 1f;
                var frequency = Midi(note) * sag * vibrato;
                phase += frequency / Rate;

                // The mute opens and closes over each note: the "wah".
                var open = MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f));
                var cutoff = 350f + (1300f * open);
                var value = 0f;
                for (var n = 1; n * frequency < 4500f; n++)
                {
                    var weight = 1f / n / (1f + MathF.Pow(n * frequency / cutoff, 2f));
                    value += MathF.Sin(Tau * (float)(phase * n % 1.0)) * weight;
                }

                samples[start + i] += value * Envelope(t, length, 0.03f, 0.12f) * 0.45f;
            }
        }

        return Normalise(samples, 0.8f);
    }

    /// <summary>A cheer shaped like "yeah!": the voice glides from "ee" through "eh" to "ah", rising then falling.</summary>
    public static float[] VocalYeah() => Voice(
        0.62f,
        new (float, float, float, float)[] { (0f, 270f, 2290f, 3010f), (0.1f, 530f, 1840f, 2480f), (0.3f, 730f, 1300f, 2440f), (0.62f, 700f, 1220f, 2440f) },
        t => 200f + (110f * MathF.Sin(MathF.PI * Math.Min(t / 0.35f, 1f) * 0.5f)) - (40f * Math.Max(0f, (t - 0.35f) / 0.27f)),
        breathAt: -1f);

    /// <summary>A cheer shaped like "wow!": "oo" opening to "ah" and closing to "oo".</summary>
    public static float[] VocalWow() => Voice(
        0.7f,
        new (float, float, float, float)[] { (0f, 300f, 870f, 2240f), (0.12f, 450f, 900f, 2300f), (0.3f, 730f, 1090f, 2440f), (0.52f, 600f, 950f, 2400f), (0.7f, 320f, 800f, 2240f) },
        t => 180f + (120f * MathF.Sin(MathF.PI * Math.Min(t / 0.7f, 1f))),
        breathAt: -1f);

    /// <summary>A cheer shaped like "woo-hoo!": two rising "oo" calls with a breath between them.</summary>
    public static float[] VocalWooHoo() => Voice(
        0.85f,
        new (float, float, float, float)[] { (0f, 300f, 870f, 2240f), (0.3f, 330f, 900f, 2300f), (0.42f, 400f, 1000f, 2300f), (0.85f, 320f, 850f, 2240f) },
        t => t < 0.34f ? 230f + (90f * (t / 0.34f)) : 300f + (130f * Math.Min(1f, (t - 0.42f) / 0.2f)),
        breathAt: 0.36f);

    // Chords as MIDI notes around middle C, root first.
    private static readonly int[] C = { 60, 64, 67 };
    private static readonly int[] Am = { 57, 60, 64 };
    private static readonly int[] F = { 53, 57, 60 };
    private static readonly int[] G = { 55, 59, 62 };
    private static readonly int[] Dm = { 50, 53, 57 };

    private static readonly Tone Piano = new(PianoAt, 0.12f);
    private static readonly Tone Bass = new(BassAt, 0.06f);
    private static readonly Tone Bell = new(BellAt, 0.15f);
    private static readonly Tone Lead = new(LeadAt, 0.08f);
    private static readonly Tone SynthBass = new(SynthBassAt, 0.04f);
    private static readonly Tone Pluck = new(PluckAt, 0.05f);
    private static readonly Tone Pad = new(PadAt, 0.3f);
    private static readonly Tone Brass = new(BrassAt, 0.18f);

    /// <summary>An instrument: the sample at <c>t</c> seconds into a note of the frequency and held length.</summary>
    private delegate float Instrument(float t, float frequency, float length);

    /// <summary>A drum: the sample at <c>t</c> seconds into the hit (silent after 0.32 s, the crash after 1.2 s).</summary>
    private delegate float Drum(float t, ref Noise noise);

    private static float PianoAt(float t, float f, float length) =>
        ((MathF.Sin(Tau * f * t) * 0.8f) + (MathF.Sin(Tau * 2f * f * t) * 0.3f * MathF.Exp(-t * 4f)) + (MathF.Sin(Tau * 3f * f * t) * 0.08f * MathF.Exp(-t * 8f)))
        * MathF.Exp(-t * 1.6f) * Envelope(t, length, 0.006f, 0.12f);

    private static float BassAt(float t, float f, float length) =>
        ((MathF.Sin(Tau * f * t) * 0.8f) + (MathF.Sin(Tau * 2f * f * t) * 0.35f) + (MathF.Sin(Tau * 3f * f * t) * 0.1f))
        * (0.6f + (0.4f * MathF.Exp(-t * 5f))) * Envelope(t, length, 0.008f, 0.06f);

    private static float BellAt(float t, float f, float length)
    {
        var index = 1.6f * MathF.Exp(-t * 5f);
        return MathF.Sin((Tau * f * t) + (index * MathF.Sin(Tau * 2f * f * t))) * MathF.Exp(-t * 2.2f) * Envelope(t, length, 0.004f, 0.15f);
    }

    private static float LeadAt(float t, float f, float length)
    {
        // A soft square (odd harmonics) with a touch of vibrato after the attack.
        var wobble = 1f + (0.004f * MathF.Sin(Tau * 6f * t) * Math.Min(1f, t / 0.2f));
        var p = f * wobble * t;
        var value = (MathF.Sin(Tau * p) * 0.7f) + (MathF.Sin(Tau * 3f * p) * 0.2f) + (MathF.Sin(Tau * 5f * p) * 0.08f) + (MathF.Sin(Tau * 2f * p) * 0.15f);
        return value * (0.7f + (0.3f * MathF.Exp(-t * 6f))) * Envelope(t, length, 0.01f, 0.08f);
    }

    private static float SynthBassAt(float t, float f, float length)
    {
        var value = 0f;
        for (var n = 1; n <= 6; n++)
        {
            value += MathF.Sin(Tau * n * f * t) / n * MathF.Exp(-t * n * 3f);
        }

        return value * 0.8f * Envelope(t, length, 0.005f, 0.04f);
    }

    private static float PluckAt(float t, float f, float length) =>
        ((MathF.Sin(Tau * f * t) * 0.7f) + (MathF.Sin(Tau * 2f * f * t) * 0.25f) + (MathF.Sin(Tau * 3f * f * t) * 0.15f)) * MathF.Exp(-t * 14f) * Envelope(t, length, 0.003f, 0.05f);

    private static float PadAt(float t, float f, float length)
    {
        var value = 0f;
        for (var n = 1; n <= 3; n++)
        {
            value += (MathF.Sin(Tau * n * f * 1.003f * t) + MathF.Sin(Tau * n * f * 0.997f * t)) / (n * n);
        }

        return value * 0.5f * Envelope(t, length, 0.3f, 0.3f);
    }

    private static float BrassAt(float t, float f, float length)
    {
        // Harmonics fall off less steeply as the note opens, like a horn getting brighter.
        var brightness = 2.2f - (0.9f * Math.Min(1f, t / 0.08f));
        var value = 0f;
        for (var n = 1; n <= 10 && n * f < 8000f; n++)
        {
            value += MathF.Sin(Tau * n * f * t) / MathF.Pow(n, brightness);
        }

        return value * Envelope(t, length, 0.02f, 0.18f);
    }

    private static float Kick(float t, ref Noise noise) =>
        MathF.Sin(Tau * ((45f * t) + (2.6f * (1f - MathF.Exp(-t * 30f))))) * MathF.Exp(-t * 11f) * Envelope(t, 0.22f, 0.002f, 0.08f);

    private static float Rim(float t, ref Noise noise) =>
        t > 0.12f ? 0f : ((MathF.Sin(Tau * 800f * t) * 0.6f) + (noise.Next() * 0.4f)) * MathF.Exp(-t * 45f) * Math.Min(1f, t / 0.001f);

    private static float Clap(float t, ref Noise noise)
    {
        if (t > 0.25f)
        {
            return 0f;
        }

        // Three quick bursts and a tail, like hands that do not quite clap together.
        var bursts = MathF.Exp(-(t % 0.011f) * 300f) * (t < 0.033f ? 1f : 0f);
        return noise.Next() * (bursts + (MathF.Exp(-t * 18f) * 0.6f)) * Math.Min(1f, t / 0.001f);
    }

    private static float Hat(float t, ref Noise noise) => t > 0.06f ? 0f : noise.HighPassed() * MathF.Exp(-t * 70f) * Math.Min(1f, t / 0.001f);

    private static float OpenHat(float t, ref Noise noise) => t > 0.22f ? 0f : noise.HighPassed() * MathF.Exp(-t * 16f) * Envelope(t, 0.18f, 0.001f, 0.04f);

    private static float Crash(float t, ref Noise noise) => t > 1.2f ? 0f : noise.HighPassed() * MathF.Exp(-t * 3.5f) * Envelope(t, 1.1f, 0.002f, 0.1f);

    /// <summary>Rises over <paramref name="attack"/>, holds to <paramref name="length"/>, and falls to silence over <paramref name="release"/>.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }

        return t <= length ? 1f : Math.Max(0f, 1f - ((t - length) / release));
    }

    /// <summary>
    /// A voice: harmonics of a gliding pitch, each weighted by three vowel resonances (formants)
    /// that move between the given shapes (time, F1, F2, F3), with a gentle vibrato and a breath.
    /// </summary>
    private static float[] Voice(float length, (float At, float F1, float F2, float F3)[] vowels, Func<float, float> pitch, float breathAt)
    {
        var samples = new float[(int)((length + 0.05f) * Rate)];
        var noise = new Noise(11);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var f0 = pitch(Math.Min(t, length)) * (1f + (0.015f * MathF.Sin(Tau * 5.5f * t)));
            phase += f0 / Rate;
            var (f1, f2, f3) = Vowel(vowels, t);
            var value = 0f;
            for (var n = 1; n * f0 < 5000f; n++)
            {
                var h = n * f0;
                var weight = (1f / (1f + Square((h - f1) / 90f))) + (0.6f / (1f + Square((h - f2) / 110f))) + (0.3f / (1f + Square((h - f3) / 150f)));
                value += MathF.Sin(Tau * (float)(phase * n % 1.0)) * weight / MathF.Sqrt(n);
            }

            var envelope = Envelope(t, length - 0.16f, 0.04f, 0.16f);
            if (breathAt > 0f)
            {
                // A short breathy gap between two calls.
                var gap = MathF.Abs(t - breathAt);
                envelope *= Math.Clamp(gap / 0.06f, 0.05f, 1f);
                value += noise.HighPassed() * MathF.Exp(-Square((t - breathAt) / 0.03f)) * 1.5f;
            }

            samples[i] = (value + (noise.Next() * 0.02f)) * envelope;
        }

        return Normalise(samples, 0.85f);
    }

    private static (float F1, float F2, float F3) Vowel((float At, float F1, float F2, float F3)[] vowels, float t)
    {
        for (var k = 1; k < vowels.Length; k++)
        {
            if (t <= vowels[k].At)
            {
                var a = vowels[k - 1];
                var b = vowels[k];
                var w = (t - a.At) / Math.Max(b.At - a.At, 1e-4f);
                w = w * w * (3f - (2f * w));
                return (a.F1 + ((b.F1 - a.F1) * w), a.F2 + ((b.F2 - a.F2) * w), a.F3 + ((b.F3 - a.F3) * w));
            }
        }

        var last = vowels[^1];
        return (last.F1, last.F2, last.F3);
    }

    private static float Square(float x) => x * x;

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds one note to <paramref name="samples"/>; with <paramref name="wrap"/> its tail continues from the start.</summary>
    private static void Add(float[] samples, float at, float length, float frequency, float volume, Tone tone, bool wrap)
    {
        var start = (int)MathF.Round(at * Rate);
        var count = (int)MathF.Ceiling((length + tone.Tail) * Rate);
        var instrument = tone.Play;
        for (var i = 0; i < count; i++)
        {
            var index = start + i;
            if (index >= samples.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= samples.Length;
            }

            samples[index] += instrument((float)i / Rate, frequency, length) * volume;
        }
    }

    private static void AddHit(float[] samples, float at, float volume, Drum drum, bool wrap, float seconds = 0.32f)
    {
        var noise = new Noise((uint)(at * 1000f) + 7u);
        var start = (int)MathF.Round(at * Rate);
        var count = (int)(seconds * Rate);
        for (var i = 0; i < count; i++)
        {
            var index = start + i;
            if (index >= samples.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= samples.Length;
            }

            samples[index] += drum((float)i / Rate, ref noise) * volume;
        }
    }

    /// <summary>Scales <paramref name="samples"/> so that the loudest one is at <paramref name="peak"/>.</summary>
    private static float[] Normalise(float[] samples, float peak)
    {
        var loudest = 0f;
        foreach (var sample in samples)
        {
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        }

        if (loudest > 0f)
        {
            var scale = peak / loudest;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return samples;
    }

    /// <summary>A looping piece: a buffer exactly <c>bars</c> bars of four beats long, placed by beats.</summary>
    private sealed class Song(float bpm, int bars)
    {
        private readonly float _beat = 60f / bpm;

        public float[] Samples { get; } = new float[(int)MathF.Round(bars * 4 * 60f / bpm * Rate)];

        public void Note(float beat, float beats, int note, float volume, Tone tone) =>
            Add(Samples, beat * _beat, beats * _beat, Midi(note), volume, tone, wrap: true);

        public void Hit(float beat, float volume, Drum drum) => AddHit(Samples, beat * _beat, volume, drum, wrap: true);
    }

    /// <summary>An instrument and how long it sounds on after a note's held length (its release).</summary>
    private sealed record Tone(Instrument Play, float Tail);

    /// <summary>White noise from a fixed seed, with a simple high-pass for cymbals.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = (seed * 2654435761u) + 1u;
        private float _last;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }

        public float HighPassed()
        {
            var n = Next();
            var value = n - _last;
            _last = n;
            return value * 0.5f;
        }
    }
}
