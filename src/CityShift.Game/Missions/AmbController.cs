using CityShift.Engine.Audio;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Screens;

namespace CityShift.Game.Missions;

/// <summary>
/// The ambulance's siren and light bar, with its toggle on the interface's ambulance panel; as the
/// police car's, without its log line on a vehicle-sound change.
/// </summary>
public sealed class AmbController : SirenController
{
    /// <summary>The siren sound, played in a loop.</summary>
    public AudioClip? AmbulanceSirenClip;

    /// <summary>The lamps of the light bar (at least two).</summary>
    public Lamp?[] AmbulanceLighting = System.Array.Empty<Lamp?>();

    /// <inheritdoc />
    protected override AudioClip? SirenClip => AmbulanceSirenClip;

    /// <inheritdoc />
    protected override Lamp?[] Lighting => AmbulanceLighting;

    /// <inheritdoc />
    protected override SceneObject? Panel => UIManager.Instance?.AmbulanceUI;

    /// <inheritdoc />
    protected override void ShowToggle(bool on) => UIManager.Instance?.AmbulanceSirenUIToggle(on);
}
