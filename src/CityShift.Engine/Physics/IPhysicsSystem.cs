namespace CityShift.Engine.Physics;

/// <summary>
/// The physics simulation as the frame loop sees it. The runtime calls <see cref="Step"/> once per
/// fixed step, after the fixed updates, then <see cref="DispatchCallbacks"/> on the main thread.
/// </summary>
public interface IPhysicsSystem
{
    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds.</summary>
    void Step(float deltaTime);

    /// <summary>Delivers the trigger and collision callbacks gathered during the last step.</summary>
    void DispatchCallbacks();
}
