using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A trigger volume that holds the player's vehicle that drives into it (whichever vehicle that is),
/// switches its own object off, raises <see cref="OnStopped"/> and completes or fails the level as its
/// flags say. When both flags are set the completing one wins.
/// </summary>
public sealed class SimpleStopPoint : Component
{
    /// <summary>Complete the level when a vehicle stops here.</summary>
    public bool CompleteTheLevel;

    /// <summary>Fail the level when a vehicle stops here (unless <see cref="CompleteTheLevel"/> is set).</summary>
    public bool FailTheLevel;

    /// <summary>Raised when a vehicle has been stopped.</summary>
    public DesignerEvent OnStopped = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (CompleteTheLevel)
        {
            FailTheLevel = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !SceneObject.ActiveInHierarchy || other.SceneObject.GetComponentInParent<VehicleController>() is not { } vehicle)
        {
            return;
        }

        vehicle.SetVehicleStop(true);
        SceneObject.SetActive(false);
        OnStopped.Invoke();
        SimpleTriggerEvent.Report(SceneObject.Name, CompleteTheLevel, FailTheLevel);
        if (CompleteTheLevel)
        {
            LevelsManager.Instance?.LevelComplete();
        }
        else if (FailTheLevel)
        {
            LevelsManager.Instance?.LevelFailed();
        }
    }
}
