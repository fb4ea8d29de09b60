using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>
/// A fork button: while a pointer holds it down the interface passes <see cref="input"/> to the
/// forklift (<see cref="UIManager.OnForkliftInput"/>), and 0 when it is let go.
/// </summary>
public sealed class ForkliftButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The fork command while held: above 0 lifts, below 0 lowers.</summary>
    public int input = 1;

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent e) => UIManager.Instance?.OnForkliftInput(input);

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent e) => UIManager.Instance?.OnForkliftInput(0);
}
