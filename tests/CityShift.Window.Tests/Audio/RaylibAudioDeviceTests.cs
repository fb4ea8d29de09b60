/*
 * Runs the real audio device against a headless host through start, twenty frames of playback and
 * stop. The machine may or may not be able to open a sound device, so the test accepts either
 * outcome but holds each to its own rules.
 */
using System.Runtime.InteropServices;
using CityShift.Engine.Audio;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib.Audio;
using CityShift.Window.Tests.Interface;

namespace CityShift.Window.Tests.Audio;

[Collection(InterfaceWindowCollection.Name)]
public sealed class RaylibAudioDeviceTests
{
    /// <summary>
    /// .NET on Unix keeps its own copy of the environment, so Environment.SetEnvironmentVariable
    /// would not reach a native library that calls getenv.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Puts messages of all three levels in one list, so the silent case can require that a single
    /// line was logged in total.
    /// </summary>
    private sealed class Lines : ILog
    {
        public List<string> All { get; } = new();

        public void Info(string message) => All.Add(message);

        public void Warning(string message) => All.Add(message);

        public void Error(string message) => All.Add(message);
    }

    [Fact]
    public void Device_PlaysOneShotsAndLoops_OrRunsSilentWithOneLine_AndNeverCrashes()
    {
        // ALSA's null device makes audio work on a machine without a sound card.
        var config = Path.Combine(Path.GetTempPath(), "cityshift-alsa-null.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // Must come before the device starts, since the configuration is read when sound is
        // opened.
        _ = setenv("ALSA_CONFIG_PATH", config, 1); // the native environment, which ALSA reads

        var log = new Lines();
        var host = new HeadlessHost(new RuntimeOptions { Log = log, RethrowComponentExceptions = true }, frameTime: 0.05f);
        var device = new RaylibAudioDevice();
        device.Start(host.Runtime);
        try
        {
            if (device.IsAudible)
            {
                Assert.Same(device, AudioSystem.For(host.Runtime).Device);
                Assert.DoesNotContain(log.All, l => l.Contains("silent", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(new[] { "No sound device: the game runs silent." }, log.All);
                Assert.IsType<SilentAudioDevice>(AudioSystem.For(host.Runtime).Device);
            }

            var engine = host.Runtime.CreateObject("Engine").AddComponent<AudioSource>();
            engine.Clip = AudioLibrary.Get("EngineLoop");
            engine.Loop = true;
            engine.Pitch = 1.5f;
            engine.Play();
            AudioSystem.For(host.Runtime).PlayClipAtPoint(AudioLibrary.Get("Coin"), System.Numerics.Vector3.Zero);
            // Twenty frames of 0.05 s make one second, with the mute flipped after each; the
            // looping source must still count as playing afterwards.
            for (var i = 0; i < 20; i++)
            {
                host.Frame();
                device.Frame(host.Runtime);
                engine.Mute = i % 2 == 0;
            }

            Assert.True(engine.IsPlaying);
            engine.Stop();
        }
        finally
        {
            device.Stop();
        }

        // Stopping puts the silent device in place in both cases, so later sounds never reach a
        // closed one.
        Assert.IsType<SilentAudioDevice>(AudioSystem.For(host.Runtime).Device);
    }
}
