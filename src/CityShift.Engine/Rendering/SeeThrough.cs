using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// A see-through region of a render world: a cone from an eye (the camera) to a target (the player's
/// vehicle), <see cref="Radius"/> wide at the target and ending one radius short of it. Surfaces of
/// materials marked <see cref="Material.SeeThrough"/> inside it are drawn thinned out by
/// <see cref="Amount"/>, so what stands between the camera and the target no longer hides it. The
/// cone keeps the same size on the screen at every depth. <see cref="FadeAt"/> is the share of a
/// surface's pixels left out at a world point, the same sum the backend's shader makes.
/// </summary>
public sealed class SeeThrough
{
    /// <summary>The largest share of pixels left out, so a thinned surface still shows where it stands.</summary>
    public const float MostLeftOut = 0.85f;

    /// <summary>Where the soft edge of the cone begins, as a share of its radius.</summary>
    public const float SoftEdge = 0.6f;

    /// <summary>The apex of the cone (the camera's position).</summary>
    public Vector3 Eye { get; private set; }

    /// <summary>The point kept in sight (the vehicle's centre).</summary>
    public Vector3 Target { get; private set; }

    /// <summary>Radius of the cone at the target, in world units.</summary>
    public float Radius { get; private set; }

    /// <summary>How far the fade has gone, 0 (nothing faded) to 1.</summary>
    public float Amount { get; private set; }

    /// <summary>Whether anything is faded at all.</summary>
    public bool Active => Amount > 0f && Radius > 0f && Vector3.DistanceSquared(Eye, Target) > Radius * Radius;

    /// <summary>Sets the region for the frames to come.</summary>
    public void Set(Vector3 eye, Vector3 target, float radius, float amount)
    {
        Eye = eye;
        Target = target;
        Radius = MathF.Max(0f, radius);
        Amount = Math.Clamp(amount, 0f, 1f);
    }

    /// <summary>Turns the region off.</summary>
    public void Clear() => Amount = 0f;

    /// <summary>The share of a see-through surface's pixels left out at <paramref name="point"/> (0 outside the region).</summary>
    public float FadeAt(Vector3 point)
    {
        if (!Active)
        {
            return 0f;
        }

        var axis = Target - Eye;
        var length = axis.Length();
        var direction = axis / length;
        var relative = point - Eye;
        var along = Vector3.Dot(relative, direction);
        if (along <= 0f || along >= length - Radius)
        {
            return 0f;
        }

        var allowed = Radius * along / length;
        var off = (relative - (direction * along)).Length();
        return Amount * MostLeftOut * (1f - SmoothStep(SoftEdge * allowed, allowed, off));
    }

    /// <summary>
    /// Whether anything inside <paramref name="bounds"/> may be faded: the box, grown by the radius,
    /// meets the cone's axis. The backend draws only such pieces with the see-through test.
    /// </summary>
    public bool Touches(Bounds bounds)
    {
        if (!Active)
        {
            return false;
        }

        var axis = Target - Eye;
        var length = axis.Length();
        var end = Eye + (axis * ((length - Radius) / length));
        var min = bounds.Min - new Vector3(Radius);
        var max = bounds.Max + new Vector3(Radius);
        var delta = end - Eye;
        var enter = 0f;
        var leave = 1f;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? Eye.X : i == 1 ? Eye.Y : Eye.Z;
            var d = i == 0 ? delta.X : i == 1 ? delta.Y : delta.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            leave = MathF.Min(leave, MathF.Max(t1, t2));
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
