using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// A glowing sprite for light bars, beacons and headlights: switched on and off in code, or blinking on
/// its own every <see cref="BlinkInterval"/> seconds.
/// </summary>
public sealed class Lamp : Component
{
    /// <summary>The glow colour.</summary>
    public Color Color { get; set; } = new(1f, 0.85f, 0.4f);

    /// <summary>Diameter of the glow in world units.</summary>
    public float Size { get; set; } = 0.6f;

    /// <summary>Whether the lamp is switched on.</summary>
    public bool On { get; set; } = true;

    /// <summary>Seconds between blinks (0 for a steady light).</summary>
    public float BlinkInterval { get; set; }

    /// <summary>Delay of the blink pattern, to set lamps of a bar out of phase.</summary>
    public float BlinkOffset { get; set; }

    /// <summary>Offset of the glow from the object, in its local axes.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Whether the lamp glows right now.</summary>
    public bool IsLit
    {
        get
        {
            if (!On)
            {
                return false;
            }

            if (BlinkInterval <= 0f)
            {
                return true;
            }

            var phase = (Time.Time + BlinkOffset) / BlinkInterval;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    /// <summary>Where the glow is, in world space.</summary>
    public Vector3 WorldPosition => SceneObject.TransformPoint(Offset);

    /// <summary>Switches the lamp on or off.</summary>
    public void SetOn(bool on) => On = on;

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Lamps, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Lamps.RemoveReference(this);
}
