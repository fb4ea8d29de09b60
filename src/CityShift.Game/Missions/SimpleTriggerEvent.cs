using System.Collections.Generic;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A trigger volume that fires once: for colliders with one of <see cref="TagsList"/>'s tags, or, with
/// an empty list, for a traffic car (<see cref="TrafficVehicle"/>) or the player's vehicle
/// (<see cref="PlayerVehicle"/>). Firing raises <see cref="OnTriggered"/>, switches the trigger's own
/// object off and completes or fails the level as its flags say. When both outcome flags are set the
/// completing one wins (the failing one is cleared when the component wakes).
/// </summary>
public sealed class SimpleTriggerEvent : Component
{
    /// <summary>Tags that fire the trigger; when any are listed the two vehicle flags are not consulted.</summary>
    public List<string> TagsList = new();

    /// <summary>With an empty tag list: fire for the player's vehicle.</summary>
    public bool PlayerVehicle;

    /// <summary>With an empty tag list: fire for a traffic car.</summary>
    public bool TrafficVehicle;

    /// <summary>Complete the level when fired.</summary>
    public bool LevelComplete;

    /// <summary>Fail the level when fired (unless <see cref="LevelComplete"/> is set).</summary>
    public bool LevelFail;

    /// <summary>Raised when fired.</summary>
    public DesignerEvent OnTriggered = new();

    /// <summary>Raised for every trigger or stop point that fires, with its object's name and its outcome ("complete", "fail" or "none"), for the event log.</summary>
    public static event System.Action<string, string>? OnAnyFired;

    /// <summary>The outcome name of a pair of flags, as the event log writes it.</summary>
    internal static string Outcome(bool complete, bool fail) => complete ? "complete" : fail ? "fail" : "none";

    /// <summary>Tells the event log that a trigger or stop point fired.</summary>
    internal static void Report(string name, bool complete, bool fail) => OnAnyFired?.Invoke(name, Outcome(complete, fail));

    /// <inheritdoc />
    protected override void Awake()
    {
        if (LevelComplete)
        {
            LevelFail = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (TagsList.Count > 0)
        {
            if (TagsList.Contains(other.SceneObject.Tag))
            {
                SendEvent();
            }

            return;
        }

        if (TrafficVehicle && other.SceneObject.GetComponentInParent<TrafficVehicleController>() is not null)
        {
            SendEvent();
            return;
        }

        if (PlayerVehicle && other.SceneObject.GetComponentInParent<VehicleController>() is not null)
        {
            SendEvent();
        }
    }

    /// <summary>Fires: raises the designer event, switches the trigger off and applies the outcome.</summary>
    public void SendEvent()
    {
        OnTriggered.Invoke();
        SceneObject.SetActive(false);
        Report(SceneObject.Name, LevelComplete, LevelFail);
        if (LevelComplete)
        {
            LevelsManager.Instance?.LevelComplete();
        }
        else if (LevelFail)
        {
            LevelsManager.Instance?.LevelFailed();
        }
    }
}
