using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// When the kept shadow map of what never moves must be drawn again. The map covers the wanted
/// shadow area grown by one step on each side, so it stays valid while the wanted centre moves less
/// than a step from where the map was drawn; it is drawn again when the centre moves further, when
/// the area's size, the sun's direction or the viewing camera changes, or when a static renderer
/// comes or goes (<see cref="RenderWorld.StaticVersion"/>). Each frame then adds only the moving bodies.
/// </summary>
public sealed class StaticShadowArea
{
    /// <summary>The step, as a share of the wanted area's half-size.</summary>
    public const float StepShare = 0.25f;

    private object? _owner;
    private float _wantedRadius;
    private Vector3 _sun;
    private int _staticVersion;
    private bool _valid;

    /// <summary>Centre of the area the kept map covers.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>Half-size of the area the kept map covers (the wanted half-size plus one step).</summary>
    public float Radius { get; private set; }

    /// <summary>Number of times the kept map has been drawn.</summary>
    public int Refreshes { get; private set; }

    /// <summary>How much larger the covered area is than the wanted one (a map this much larger keeps the texel size).</summary>
    public static float Growth => 1f + StepShare;

    /// <summary>
    /// Takes this frame's wanted area (centre and half-size), sun direction, static set and viewer;
    /// returns true when the kept map must be drawn again (the new area is then in <see cref="Centre"/>
    /// and <see cref="Radius"/>).
    /// </summary>
    public bool Update(Vector3 wantedCentre, float wantedRadius, Vector3 sunDirection, int staticVersion, object? owner)
    {
        var step = wantedRadius * StepShare;
        var fresh = _valid
            && ReferenceEquals(owner, _owner)
            && wantedRadius == _wantedRadius
            && staticVersion == _staticVersion
            && Vector3.Dot(sunDirection, _sun) > 0.99999f
            && Vector3.DistanceSquared(wantedCentre, Centre) <= step * step;
        if (fresh)
        {
            return false;
        }

        _valid = true;
        _owner = owner;
        _wantedRadius = wantedRadius;
        _staticVersion = staticVersion;
        _sun = sunDirection;
        Centre = wantedCentre;
        Radius = wantedRadius + step;
        Refreshes++;
        return true;
    }

    /// <summary>Forgets the kept map (the next <see cref="Update"/> asks for it again).</summary>
    public void Invalidate() => _valid = false;
}
