using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Screens;

/// <summary>
/// Flies interface elements onto a target element: each time it is enabled, every element moves and
/// resizes from where it is to the target's place and size in 1 / <see cref="moveSpeed"/> seconds, and
/// <see cref="OnMoved"/> is raised once per element as it lands.
/// </summary>
public sealed class MoveUIElement : Component
{
    /// <summary>The elements that fly.</summary>
    public UiRect?[] elementsToMove = System.Array.Empty<UiRect?>();

    /// <summary>Where they fly to.</summary>
    public UiRect? targetElement;

    /// <summary>Share of the way covered per second.</summary>
    public float moveSpeed = 5f;

    /// <summary>Raised as each element sets off.</summary>
    public DesignerEvent OnStartMoving = new();

    /// <summary>Raised as each element lands.</summary>
    public DesignerEvent OnMoved = new();

    /// <summary>Starts one flight per element (nothing without a target).</summary>
    public void MoveElementsToTargetPosition()
    {
        if (targetElement is null)
        {
            return;
        }

        foreach (var element in elementsToMove)
        {
            if (element is not null)
            {
                StartRoutine(Fly(element, targetElement));
            }
        }
    }

    /// <summary>Replaces the target of the next flights.</summary>
    public void SetTargetElement(UiRect newTarget) => targetElement = newTarget;

    /// <inheritdoc />
    protected override void OnEnable() => MoveElementsToTargetPosition();

    private IEnumerator<Wait> Fly(UiRect element, UiRect target)
    {
        OnStartMoving.Invoke();
        var startPosition = element.ScreenPosition;
        var startSize = element.Size;
        var endPosition = target.ScreenPosition;
        var endSize = target.Size;
        var t = 0f;
        while (t < 1f)
        {
            t = System.Math.Min(1f, t + (Time.DeltaTime * moveSpeed));
            element.ScreenPosition = Vector2.Lerp(startPosition, endPosition, t);
            element.Size = Vector2.Lerp(startSize, endSize, t);
            if (t < 1f)
            {
                yield return Wait.NextFrame;
            }
        }

        OnMoved.Invoke();
    }
}
