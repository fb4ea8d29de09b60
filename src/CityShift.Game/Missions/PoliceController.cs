using CityShift.Engine.Audio;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Screens;

namespace CityShift.Game.Missions;

/// <summary>The police car's siren and light bar, with its toggle on the interface's police panel.</summary>
public sealed class PoliceController : SirenController
{
    /// <summary>The siren sound, played in a loop.</summary>
    public AudioClip? PoliceSirenClip;

    /// <summary>The lamps of the light bar (at least two).</summary>
    public Lamp?[] PoliceLighting = System.Array.Empty<Lamp?>();

    /// <inheritdoc />
    protected override AudioClip? SirenClip => PoliceSirenClip;

    /// <inheritdoc />
    protected override Lamp?[] Lighting => PoliceLighting;

    /// <inheritdoc />
    protected override SceneObject? Panel => UIManager.Instance?.PoliceUI;

    /// <inheritdoc />
    protected override void ShowToggle(bool on) => UIManager.Instance?.PoliceSirenUIToggle(on);

    /// <inheritdoc />
    protected override void OnVehicleSoundsChange(bool val)
    {
        base.OnVehicleSoundsChange(val);
        Log.Info("Muted changed to = " + (Siren.muted ? "True" : "False"));
    }
}
