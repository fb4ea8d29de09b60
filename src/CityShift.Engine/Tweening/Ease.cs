namespace CityShift.Engine.Tweening;

/// <summary>How a tween's progress bends over its duration (see <see cref="Easing"/>).</summary>
public enum Ease
{
#pragma warning disable CS1591 // The usual names of the easing functions.
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutBounce, OutElastic,
    SmoothStep,
#pragma warning restore CS1591
}
