using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tweening;

/// <summary>
/// Tweens made in code on an object, started at once and advanced by the object's
/// <see cref="TweenDriver"/>. Each returns the tween, so the caller can set its easing, delay and
/// completion handler before the first frame.
/// </summary>
public static class Tweens
{
    /// <summary>Turns <paramref name="target"/> about its local z axis from its current angle to <paramref name="toDegrees"/> (more than a full turn spins it), eased by <paramref name="curve"/> when given.</summary>
    public static Tween RotateZ(SceneObject target, float toDegrees, float duration, AnimationCurve? curve = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = UiMath.AngleZ(target.LocalRotation);
        var euler = target.LocalEulerAngles;
        var tween = Start(target, p => target.LocalRotation = Euler.ToQuaternion(euler.X, euler.Y, from + ((toDegrees - from) * p)), duration);
        tween.Curve = curve;
        return tween;
    }

    /// <summary>Moves an interface element's anchored position to <paramref name="to"/>.</summary>
    public static Tween AnchoredPosition(UiRect target, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = target.AnchoredPosition;
        return Start(target.SceneObject, p => target.AnchoredPosition = Vector2.Lerp(from, to, p), duration);
    }

    /// <summary>Scales <paramref name="target"/> to <paramref name="to"/>.</summary>
    public static Tween Scale(SceneObject target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = target.LocalScale;
        return Start(target, p => target.LocalScale = Vector3.Lerp(from, to, p), duration);
    }

    /// <summary>Blends a graphic's colour to <paramref name="to"/>.</summary>
    public static Tween Color(Graphic target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = target.Color;
        return Start(target.SceneObject, p => target.Color = Rendering.Color.LerpUnclamped(from, to, p), duration);
    }

    /// <summary>Fades a graphic's alpha to <paramref name="to"/>.</summary>
    public static Tween Alpha(Graphic target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var from = target.Alpha;
        return Start(target.SceneObject, p => target.Alpha = from + ((to - from) * p), duration);
    }

    /// <summary>Any value: <paramref name="apply"/> gets the eased progress 0..1 every frame.</summary>
    public static Tween Start(SceneObject owner, Action<float> apply, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var driver = owner.GetComponent<TweenDriver>() ?? owner.AddComponent<TweenDriver>();
        var tween = new Tween(apply, duration);
        driver.Add(tween);
        tween.PlayForward();
        return tween;
    }
}
