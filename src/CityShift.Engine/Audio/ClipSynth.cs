/*
 * Builds sound effects as arrays of samples, computed from formulas instead of loaded. A generator
 * allocates a buffer, walks it with t as the time in seconds, and at each step multiplies
 * oscillator or noise values by an envelope that shapes loudness. EngineLoop and WaterJet instead
 * start from LoopingNoise and rework its buffer in place. The generators share no mutable state
 * and return a new array on each call, while Limit changes and returns the array it is given.
 */
namespace CityShift.Engine.Audio;

/// <summary>
/// Makes the game's sounds from oscillators, noise and envelopes. Looping clips are whole numbers of
/// cycles long (or cross-faded end to start) so they loop without a click. Deterministic: the noise
/// comes from a fixed seed.
/// </summary>
internal static class ClipSynth
{
    /// <summary>
    /// MusicSynth takes its own rate from this constant, so a change here affects both the effects
    /// and the music.
    /// </summary>
    public const int SampleRate = 22050;

    private const float Tau = MathF.PI * 2f;

    public static float[] EngineLoop()
    {
        // One second of a 55 Hz rumble: every partial a whole number of cycles, so it loops cleanly.
        var samples = LoopingNoise(1f, 1, 0.08f);
        // The buffer already holds the noise, so each sample must be read before it is overwritten
        // with the mix.
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var tone = (MathF.Sin(Tau * 55f * t) * 0.5f) + (MathF.Sin(Tau * 110f * t) * 0.3f) + (MathF.Sin(Tau * 165f * t) * 0.15f) + (MathF.Sin(Tau * 220f * t) * 0.08f);
            // Swings the loudness between 0.5 and 1 at 27 Hz, also a whole number of cycles in the
            // one-second buffer, so the throb meets itself at the loop point.
            var pulse = 0.75f + (0.25f * MathF.Sin(Tau * 27f * t));
            samples[i] = ((tone * pulse) + (samples[i] * 0.6f)) * 0.5f;
        }

        return samples;
    }

    public static float[] ReverseBeeper()
    {
        var samples = new float[SampleRate];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // The beep lasts 0.45 s with 10 ms ramps at both ends to avoid clicks; the remaining
            // 0.55 s is silence, which sets the gap when the clip repeats.
            var envelope = t < 0.45f ? Math.Min(1f, Math.Min(t / 0.01f, (0.45f - t) / 0.01f)) : 0f;
            samples[i] = Square(1000f * t) * envelope * 0.25f;
        }

        return samples;
    }

    public static float[] BrakeSqueal()
    {
        var samples = Make(0.8f);
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // Phase is summed step by step because the pitch wavers between 2140 and 2260 Hz;
            // multiplying a changing frequency by t would bend the pitch more and more as t grows.
            phase += (2200f + (60f * MathF.Sin(Tau * 7f * t))) / SampleRate;
            var envelope = Math.Min(1f, t / 0.05f) * MathF.Exp(-t * 2.5f);
            samples[i] = (MathF.Sin(Tau * phase) + (0.3f * MathF.Sin(Tau * phase * 2.01f))) * envelope * 0.3f;
        }

        return samples;
    }

    public static float[] GearClick()
    {
        var samples = Make(0.08f);
        var noise = new Noise(2);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            samples[i] = ((noise.Next() * 0.6f) + MathF.Sin(Tau * 1800f * t)) * MathF.Exp(-t * 90f) * 0.6f;
        }

        return samples;
    }

    public static float[] CollisionThud()
    {
        var samples = Make(0.45f);
        var noise = new Noise(3);
        var phase = 0f;
        var lowpass = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // The pitch drops from 120 Hz at impact towards 40 Hz, again through a running phase.
            phase += (40f + (80f * MathF.Exp(-t * 12f))) / SampleRate;
            // A one-pole low-pass: each step moves 15% of the way to the new noise value, which
            // dulls the hiss.
            lowpass += (noise.Next() - lowpass) * 0.15f;
            samples[i] = ((MathF.Sin(Tau * phase) * 0.9f) + (lowpass * MathF.Exp(-t * 20f))) * MathF.Exp(-t * 7f) * 0.9f;
        }

        return samples;
    }

    public static float[] Siren()
    {
        // A two-second wail; the sweep averages to 900 Hz, a whole number of cycles a loop.
        var samples = Make(2f);
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // One full sweep, 600 to 1200 Hz, fits the two seconds, giving 900 * 2 = 1800 whole
            // cycles. Changing the length, centre or sweep rate alone can break the loop.
            phase += (900.0 + (300.0 * Math.Sin(Tau * 0.5 * t))) / SampleRate;
            // The sum grows to about 1800, so it is kept as a double and only its fraction is
            // narrowed to float, preserving precision late in the clip.
            var p = (float)(phase % 1.0);
            samples[i] = ((MathF.Sin(Tau * p) * 0.7f) + (Triangle(p) * 0.3f)) * 0.35f;
        }

        return samples;
    }

    public static float[] Coin()
    {
        var samples = Make(0.4f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var (frequency, start) = t < 0.08f ? (988f, 0f) : (1319f, 0.08f);
            // The decay restarts with the second note: the first has faded to about 0.2 by 0.08 s,
            // then the higher one enters at full level and dies away more slowly.
            var local = t - start;
            samples[i] = (Square(frequency * t) * 0.3f + (MathF.Sin(Tau * frequency * t) * 0.5f)) * MathF.Exp(-local * (start > 0f ? 8f : 20f)) * 0.4f;
        }

        return samples;
    }

    public static float[] Tick()
    {
        var samples = Make(0.05f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            samples[i] = MathF.Sin(Tau * 3000f * t) * MathF.Exp(-t * 120f) * 0.6f;
        }

        return samples;
    }

    public static float[] ReelSpin()
    {
        // Three seconds of reel clicks, quick at first and slowing towards the stop, over a soft whirr.
        var samples = Make(3f);
        var noise = new Noise(9);
        var lowpass = 0f;
        var last = 0f;
        var interval = 0.045f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // Each click restarts the decay below and stretches the next gap by 1.8%, so gaps grow
            // from 45 ms to roughly 0.1 s by the end.
            if (t - last >= interval)
            {
                last = t;
                interval *= 1.018f;
            }

            var sinceClick = t - last;
            var click = MathF.Sin(Tau * 2400f * sinceClick) * MathF.Exp(-sinceClick * 160f);
            lowpass += (noise.Next() - lowpass) * 0.05f;
            // The whirr fades over the whole clip, and the last 50 ms ramp everything to silence
            // so a click cut off by the end does not pop.
            samples[i] = ((click * 0.45f) + (lowpass * 0.25f * (1f - (t / 3f)))) * Math.Min(1f, (3f - t) / 0.05f);
        }

        return samples;
    }

    public static float[] LockBreaking()
    {
        // A rattle: six metal clicks speeding up, over a grinding noise.
        var samples = Make(0.6f);
        var noise = new Noise(4);
        // Start times in seconds; the gaps shrink from 0.14 to 0.06. The last hit leaves 0.1 s for
        // its ring to fade.
        float[] hits = { 0f, 0.14f, 0.26f, 0.36f, 0.44f, 0.5f };
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var value = noise.Next() * 0.08f * (t / 0.6f);
            foreach (var hit in hits)
            {
                var local = t - hit;
                if (local >= 0f)
                {
                    value += (MathF.Sin(Tau * 2400f * local) + (0.5f * MathF.Sin(Tau * 3700f * local))) * MathF.Exp(-local * 60f) * 0.4f;
                }
            }

            samples[i] = value;
        }

        return samples;
    }

    public static float[] LockBroken()
    {
        var samples = Make(0.6f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // Higher partials die sooner, leaving the 420 Hz tone to ring on, as struck metal
            // does.
            var value = (MathF.Sin(Tau * 420f * t) * 0.5f) + (MathF.Sin(Tau * 1130f * t) * 0.3f * MathF.Exp(-t * 6f)) + (MathF.Sin(Tau * 2210f * t) * 0.2f * MathF.Exp(-t * 12f));
            samples[i] = value * MathF.Exp(-t * 5f) * 0.6f;
        }

        return samples;
    }

    public static float[] UnlockFanfare()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var samples = Make(1.3f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var value = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                // Notes enter 0.12 s apart and overlap, so their values are summed and scaled down
                // afterwards.
                var start = n * 0.12f;
                var local = t - start;
                if (local < 0f)
                {
                    continue;
                }

                // The final note decays more slowly, so it is heard as held.
                var hold = n == notes.Length - 1 ? 2.5f : 7f;
                value += ((Triangle(notes[n] * t) * 0.6f) + (MathF.Sin(Tau * notes[n] * 2f * t) * 0.15f)) * Math.Min(1f, local / 0.01f) * MathF.Exp(-local * hold);
            }

            samples[i] = value * 0.3f;
        }

        return samples;
    }

    public static float[] InterfaceTap()
    {
        var samples = Make(0.06f);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // The phase is 1400t - 4000t², so the pitch actually heard falls at twice the written
            // slope: from 1400 Hz to 920 Hz at 0.06 s.
            samples[i] = MathF.Sin(Tau * (1400f - (4000f * t)) * t) * Math.Min(1f, t / 0.003f) * MathF.Exp(-t * 70f) * 0.5f;
        }

        return samples;
    }

    public static float[] ConfettiPop()
    {
        var samples = Make(0.35f);
        var noise = new Noise(5);
        var highpass = 0f;
        var last = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var n = noise.Next();
            // A one-pole high-pass: it follows changes between successive noise values and lets
            // steady levels die away, leaving a crisp burst.
            highpass = 0.9f * (highpass + n - last);
            last = n;
            var pop = MathF.Sin(Tau * (180f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 40f);
            samples[i] = ((highpass * MathF.Exp(-t * 14f) * 0.5f) + (pop * 0.8f)) * 0.6f;
        }

        return samples;
    }

    public static float[] WaterJet()
    {
        var samples = LoopingNoise(1f, 6, 0.35f);
        for (var i = 0; i < samples.Length; i++)
        {
            // Three whole swells fit the one-second loop, so the gain matches at both ends.
            samples[i] *= (0.8f + (0.2f * MathF.Sin(Tau * 3f * i / SampleRate))) * 0.5f;
        }

        return samples;
    }

    /// <summary>Low-passed noise whose last fifth is cross-faded into its start, so it loops without a seam.</summary>
    private static float[] LoopingNoise(float length, uint seed, float smoothing)
    {
        var fade = length * 0.2f;
        // The extra fifth is noise that continues past the loop's end; it supplies the material
        // for the cross-fade.
        var raw = Make(length + fade);
        var noise = new Noise(seed);
        var lowpass = 0f;
        for (var i = 0; i < raw.Length; i++)
        {
            lowpass += (noise.Next() - lowpass) * smoothing;
            raw[i] = lowpass;
        }

        var samples = Make(length);
        var fadeSamples = (int)(fade * SampleRate);
        for (var i = 0; i < samples.Length; i++)
        {
            var w = i < fadeSamples ? (float)i / fadeSamples : 1f;
            // At i = 0 the weight is 0, so the loop opens with raw[samples.Length], the very value
            // that follows its last sample. Over the fade the weights always add up to 1.
            samples[i] = (raw[i] * w) + (i < fadeSamples ? raw[samples.Length + i] * (1f - w) : 0f);
        }

        return samples;
    }

    /// <summary>Scales a clip down so that its loudest sample is at most 0.95.</summary>
    public static float[] Limit(float[] samples)
    {
        var peak = 0f;
        foreach (var sample in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(sample));
        }

        // Quieter clips are left as they are. A peak of 1.9 gives a scale of 0.5, applied to the
        // whole clip so its shape is kept.
        if (peak > 0.95f)
        {
            var scale = 0.95f / peak;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }

        return samples;
    }

    /// <summary>
    /// Rounds up, so 0.45 s (9922.5 samples) becomes 9923.
    /// </summary>
    private static float[] Make(float seconds) => new float[(int)MathF.Ceiling(seconds * SampleRate)];

    /// <summary>
    /// Takes a position in cycles, not radians, and expects it to be non-negative, because % keeps
    /// the sign.
    /// </summary>
    private static float Square(float cycles) => cycles % 1f < 0.5f ? 1f : -1f;

    /// <summary>
    /// Also in non-negative cycles: -1 at 0, up to 1 at half a cycle, and back down to -1.
    /// </summary>
    private static float Triangle(float cycles)
    {
        var p = cycles % 1f;
        return p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
    }

    /// <summary>
    /// A mutable struct: keep it in one local variable, since a copy would repeat the same
    /// sequence.
    /// </summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// The state must not be zero, because the shifts and XORs below would then yield zero
        /// forever. Adding 1 makes seed 0 usable.
        /// </summary>
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}
