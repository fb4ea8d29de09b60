using CityShift.Engine.Audio;
using CityShift.Engine.Hosting;

namespace CityShift.Game.Screens;

/// <summary>Plays a clip on a throw-away sound carrier named "AudioSource" and the clip's name.</summary>
public static class AudioSourceMaker
{
    /// <summary>
    /// Makes the carrier and its source; plays it at once when <paramref name="PlayOnCreated"/> (after
    /// <paramref name="delay"/> output samples); destroys the carrier after <paramref name="destroyAfter"/>
    /// seconds unless that is -1.
    /// </summary>
    public static AudioSource CreateAudio(AudioClip clip, bool PlayOnCreated, float volume, bool loop, float destroyAfter, ulong delay)
    {
        var source = Make(clip, PlayOnCreated, volume, loop, delay);
        if (destroyAfter != -1f)
        {
            source.Runtime.Destroy(source.SceneObject, destroyAfter);
        }

        return source;
    }

    /// <summary>As the other form; when <paramref name="destroyAfter"/> the carrier is destroyed after the clip's length.</summary>
    public static AudioSource CreateAudio(AudioClip clip, bool PlayOnCreated, float volume, bool loop, bool destroyAfter, ulong delay)
    {
        var source = Make(clip, PlayOnCreated, volume, loop, delay);
        if (destroyAfter)
        {
            source.Runtime.Destroy(source.SceneObject, clip.Length);
        }

        return source;
    }

    private static AudioSource Make(AudioClip clip, bool play, float volume, bool loop, ulong delay)
    {
        System.ArgumentNullException.ThrowIfNull(clip);
        var runtime = Runtime.Current ?? throw new System.InvalidOperationException("No running game.");
        var carrier = runtime.CreateObject("AudioSource" + clip.Name);
        var source = carrier.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = loop;
        source.Volume = volume;
        source.Clip = clip;
        if (play)
        {
            source.Play(delay);
        }

        return source;
    }
}
