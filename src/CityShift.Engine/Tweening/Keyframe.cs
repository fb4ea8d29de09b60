namespace CityShift.Engine.Tweening;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time, and the slopes arriving at and leaving it.</summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
