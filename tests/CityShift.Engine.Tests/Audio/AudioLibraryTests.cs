/*
 * Walks the samples of the synthesised clips and fails, naming the clip, when one is silent, out
 * of range, not finite, of an odd length or rough where it loops.
 */
using CityShift.Engine.Audio;

namespace CityShift.Engine.Tests.Audio;

public sealed class AudioLibraryTests
{
    [Fact]
    public void EveryClip_IsSynthesised_Audible_InRange_AndLoopsJoinSmoothly()
    {
        string[] loops = { "EngineLoop", "ReverseBeeper", "Siren", "WaterJet", "MusicNormal", "MusicBonus" };
        Assert.Equal(22, AudioLibrary.Names.Count);
        foreach (var name in AudioLibrary.Names)
        {
            var clip = AudioLibrary.Get(name);
            var samples = clip.Samples;
            Assert.True(clip.Length is > 0.03f and < 30f, $"{name} lasts {clip.Length} s");
            var peak = 0f;
            var largestStep = 0f;
            for (var i = 0; i < samples.Length; i++)
            {
                Assert.True(float.IsFinite(samples[i]) && MathF.Abs(samples[i]) <= 1f, $"{name} has a sample {samples[i]}");
                peak = MathF.Max(peak, MathF.Abs(samples[i]));
                // Taken over the whole clip as the yardstick for the loop check below: a wrap from
                // the last sample to the first passes only if it is no larger than this.
                largestStep = i > 0 ? MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1])) : 0f;
            }

            Assert.True(peak > 0.05f, $"{name} is nearly silent ({peak})");
            if (Array.IndexOf(loops, name) >= 0)
            {
                // The step from the last sample back to the first is no bigger than any step inside the clip.
                Assert.True(MathF.Abs(samples[^1] - samples[0]) <= largestStep, $"{name} clicks at its loop point");
            }
        }

        // Two requests for one name must yield the same instance, and names match exactly: "Coins"
        // is not found although "Coin" is.
        Assert.Same(AudioLibrary.Get("Coin"), AudioLibrary.Get("Coin"));
        Assert.False(AudioLibrary.TryGet("Coins", out _));
    }
}
