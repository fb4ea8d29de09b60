namespace CityShift.Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenKind
{
    /// <summary>An interface element's anchored position (From and To x, y).</summary>
    AnchoredPosition,

    /// <summary>The object's local position.</summary>
    LocalPosition,

    /// <summary>The object's local scale.</summary>
    Scale,

    /// <summary>The object's local rotation as Euler degrees (for interface elements, z; several turns allowed).</summary>
    Rotation,

    /// <summary>A graphic's colour (FromColor and ToColor).</summary>
    Color,

    /// <summary>The alpha of the object's canvas group, or else of its graphic (FromAlpha and ToAlpha).</summary>
    Alpha,
}
