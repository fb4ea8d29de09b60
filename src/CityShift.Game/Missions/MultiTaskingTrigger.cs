using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A trigger volume that starts a task of the level's <see cref="MultiTasking"/> (or completes the
/// level) when a player vehicle drives in. It reveals the next trigger of the chain and switches itself
/// off 1.5 s later.
/// </summary>
public sealed class MultiTaskingTrigger : Component
{
    /// <summary>What the designer uses the trigger for; nothing depends on it.</summary>
    public enum TriggerType
    {
        /// <summary>Starts the next task.</summary>
        NextTaskPoint = 0,

        /// <summary>Moves the camera.</summary>
        CameraPoint = 1,

        /// <summary>Both.</summary>
        Both = 2,
    }

    /// <summary>Seconds from a visit to the trigger switching itself off.</summary>
    public const float DisableDelay = 1.5f;

    /// <summary>Invoked when a player vehicle arrives.</summary>
    public DesignerEvent OnPlayerReached = new();

    /// <summary>The designer's classification.</summary>
    public TriggerType TypeOfTrigger;

    /// <summary>The task this trigger starts (-1 for a trigger that completes the level).</summary>
    public int TaskIndex = -1;

    /// <summary>The next trigger of the chain, activated when this one is reached.</summary>
    public MultiTaskingTrigger? NextPoint;

    /// <summary>This trigger completes the level instead of starting a task.</summary>
    public bool LevelFinishPoint;

    /// <summary>Deactivates the trigger's own object.</summary>
    public void Disable() => SceneObject.SetActive(false);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        NextPoint?.SceneObject.SetActive(true);
        if (LevelFinishPoint)
        {
            LevelsManager.Instance?.LevelComplete();
        }
        else if (LevelsManager.Instance?.GetMultitasking is { } tasks)
        {
            tasks.PlayerReachedOnPoint(TaskIndex);
        }

        OnPlayerReached.Invoke();
        Invoke(nameof(Disable), DisableDelay);
    }
}
