using CityShift.Engine.Scenes;

namespace CityShift.Engine.Audio;

/// <summary>The ears of the game, usually on the camera: placed sounds are heard from here. The most recently enabled listener is the one used.</summary>
public sealed class AudioListener : Component
{
    /// <inheritdoc />
    protected internal override void OnEnable() => AudioSystem.For(Runtime).AddListener(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => AudioSystem.For(Runtime).RemoveListener(this);
}
