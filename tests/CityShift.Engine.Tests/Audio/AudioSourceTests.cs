/*
 * Drives audio sources on a headless runtime whose frames last 0.1 s and checks what a recording
 * device was told. Fixture installs the device in the runtime's AudioSystem before it creates the
 * source, so the call list covers the source's voices from the first Play. Game time moves only
 * when a test calls Frame or Frames, so expected playback times are plain sums of frames. The
 * device numbers voices from 1 in the order they start.
 */
using System.Linq;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// 500 samples at 1000 per second give 0.5 s, or five frames at pitch 1.
    /// </summary>
    private static readonly AudioClip HalfSecond = new("HalfSecond", 1000, new float[500]);

    private static (HeadlessHost Host, RecordingAudioDevice Device, AudioSource Source) Fixture(bool loop = false)
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.1f);
        var device = new RecordingAudioDevice();
        AudioSystem.For(host.Runtime).Device = device;
        var source = host.Runtime.CreateObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = HalfSecond;
        source.Loop = loop;
        return (host, device, source);
    }

    [Fact]
    public void Play_RunsToTheEndOfTheClip_ThenStops_WhileALoopKeepsGoing()
    {
        var (host, device, source) = Fixture();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal("Play 1 HalfSecond", device.Calls.Single().ToString());

        // Four frames reach 0.4 s, still inside the clip; the fifth reaches 0.5 s, its end, and
        // the device gets the Stop.
        host.Frames(4);
        Assert.True(source.IsPlaying);
        host.Frame();
        Assert.False(source.IsPlaying);
        Assert.Equal("Stop 1", device.Calls[^1].ToString());

        var (loopHost, _, looping) = Fixture(loop: true);
        looping.Play();
        // Twelve frames are 1.2 s: two full passes of 0.5 s, then 0.2 s into the third.
        loopHost.Frames(12);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.2f, looping.PlaybackTime, 3);
    }

    [Fact]
    public void PlayDelayed_CountsAsPlaying_ButReachesTheDeviceOnlyAfterTheDelay()
    {
        var (host, device, source) = Fixture();
        source.PlayDelayed(0.25f);
        Assert.Equal(AudioSourceState.Delayed, source.State);
        Assert.True(source.IsPlaying);
        // Two frames make 0.2 s, short of the 0.25 s delay; the third frame crosses it.
        host.Frames(2);
        Assert.Empty(device.CallsOf("Play"));
        host.Frame();
        Assert.Equal(AudioSourceState.Playing, source.State);
        Assert.Single(device.CallsOf("Play"));
        Assert.Equal(0.05f, source.PlaybackTime, 3); // started 0.05 s late within the frame

        // Stop must cancel a start that is still pending. Twenty frames are 2 s, well past the 1 s
        // delay, yet the device still has only the earlier Play.
        source.PlayDelayed(1f);
        source.Stop();
        host.Frames(20);
        Assert.False(source.IsPlaying);
        Assert.Single(device.CallsOf("Play"));
    }

    [Fact]
    public void Mute_SilencesTheVoiceWithoutStoppingIt_AndUnmuteContinuesWhereItIs()
    {
        var (host, device, source) = Fixture(loop: true);
        source.Play();
        source.Mute = true;
        host.Frame();
        Assert.Equal(0f, device.Voices[1].Settings.Volume);
        host.Frames(2);
        // These changes reach voice 1 with the next frame as new settings, not through a second
        // Play.
        source.Mute = false;
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        host.Frame();

        Assert.True(source.IsPlaying);
        Assert.Single(device.CallsOf("Play"));
        Assert.Equal(new VoiceSettings(0.5f, 1.5f, 0f), device.Voices[1].Settings);
        Assert.Equal(0.45f, source.PlaybackTime, 3); // 0.3 s at pitch 1, then 0.1 s at pitch 1.5
    }

    [Fact]
    public void Disabling_Stops_AndEnablingPlaysAgainWhenPlayOnAwake_AndANewDeviceTakesOverPlayingVoices()
    {
        var (host, device, source) = Fixture(loop: true);
        source.PlayOnAwake = true;
        source.Play();
        host.Frames(2);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal("Stop 1", device.Calls[^1].ToString());
        // PlayOnAwake, switched on above, makes enabling start a fresh voice, hence number 2.
        source.SceneObject.SetActive(true);
        Assert.Equal("Play 2 HalfSecond loop", device.Calls[^1].ToString());

        // Three frames put voice 2 at 0.3 s. Swapping the device must stop it on the old one and
        // start it on the new one at that offset, not from the beginning.
        host.Frames(3);
        var next = new RecordingAudioDevice();
        AudioSystem.For(host.Runtime).Device = next;
        Assert.Equal("Stop 2", device.Calls[^1].ToString());
        Assert.Equal(0.3f, next.Calls.Single().Offset, 3);
    }

    [Fact]
    public void PlayClipAtPoint_FadesWithDistanceFromTheListener_AndReusesItsCarriers()
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime: 0.1f);
        var device = new RecordingAudioDevice();
        var audio = AudioSystem.For(host.Runtime);
        audio.Device = device;
        host.Runtime.CreateObject("Camera").AddComponent<AudioListener>();

        audio.PlayClipAtPoint(HalfSecond, Vector3.Zero);
        // Four units along X the volume is 0.25 and the third setting 1, against 1 and 0 for the
        // clip at the origin.
        audio.PlayClipAtPoint(HalfSecond, new Vector3(4f, 0f, 0f));
        Assert.Equal(new VoiceSettings(1f, 1f, 0f), device.Calls[0].Settings);
        Assert.Equal(new VoiceSettings(0.25f, 1f, 1f), device.Calls[1].Settings);
        Assert.Equal(2, host.Runtime.FindObjectsWithTag("Untagged").Count(o => o.Name == "One shot audio"));

        // Six frames outlast both 0.5 s clips and free their two carriers. Of the next three
        // clips, two reuse those and one needs a new object, so three exist, not five.
        host.Frames(6);
        audio.PlayClipAtPoint(HalfSecond, Vector3.Zero);
        audio.PlayClipAtPoint(HalfSecond, Vector3.Zero);
        audio.PlayClipAtPoint(HalfSecond, Vector3.Zero);
        Assert.Equal(3, host.Runtime.FindObjectsWithTag("Untagged").Count(o => o.Name == "One shot audio"));
    }
}
