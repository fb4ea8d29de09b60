using CityShift.Engine.Scenes;

namespace CityShift.Engine.Platform;

/// <summary>The local advertising service's canvas object: delivers its answers each frame and holds its banners and overlays.</summary>
internal sealed class LocalAdHost : Component
{
    public LocalAdService? Service;

    public SceneObject Banners = null!;

    public SceneObject FullScreen = null!;

    /// <inheritdoc />
    protected internal override void Update() => Service?.Pump();
}
