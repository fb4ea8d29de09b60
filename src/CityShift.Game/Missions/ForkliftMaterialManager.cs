using System.Collections.Generic;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Missions;

/// <summary>
/// A loading zone for the forklift: it lists the loads inside it. Once <see cref="TotalItems"/> have
/// been in it, it counts as loaded, and with <see cref="FinishOnLoaded"/> the level completes 1 s after
/// the forklift drives out of it. With <see cref="FinishOnUnloaded"/> the level completes as soon as
/// the last listed load is taken out (before it is loaded). When both flags are set the first wins.
/// </summary>
public sealed class ForkliftMaterialManager : Component
{
    /// <summary>Loads needed for the zone to count as loaded.</summary>
    public int TotalItems = 2;

    /// <summary>Complete the level once loaded and the forklift leaves.</summary>
    public bool FinishOnLoaded;

    /// <summary>Complete the level once the zone is emptied.</summary>
    public bool FinishOnUnloaded;

    /// <summary>Raised when the forklift leaves the loaded zone.</summary>
    public DesignerEvent OnLoaded = new();

    /// <summary>Raised when the last listed load has been taken out.</summary>
    public DesignerEvent OnUnloaded = new();

    /// <summary>Loads inside the zone, each once.</summary>
    public List<ForkliftMaterialVisualizer> MaterialList = new();

    /// <summary>Set once <see cref="MaterialList"/> has reached <see cref="TotalItems"/>.</summary>
    public bool LoadingCompleted;

    /// <summary>The zone has done its work.</summary>
    public bool Finished;

    /// <summary>Raised with the zone's name and its count of loads whenever a load is added, for the event log.</summary>
    public static event System.Action<string, int>? OnAnyLoaded;

    /// <summary>Deactivates the zone and completes the level.</summary>
    public void CompleteLevel()
    {
        SceneObject.SetActive(false);
        LevelsManager.Instance?.LevelComplete();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (FinishOnLoaded)
        {
            FinishOnUnloaded = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Finished || other is null || other.SceneObject.GetComponentInChildren<ForkliftMaterialVisualizer>() is not { } load || MaterialList.Contains(load))
        {
            return;
        }

        MaterialList.Add(load);
        OnAnyLoaded?.Invoke(SceneObject.Name, MaterialList.Count);
        if (MaterialList.Count >= TotalItems)
        {
            LoadingCompleted = true;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (Finished || other is null)
        {
            return;
        }

        if (!LoadingCompleted)
        {
            if (other.SceneObject.GetComponentInChildren<ForkliftMaterialVisualizer>() is { } load && MaterialList.Remove(load) && MaterialList.Count == 0)
            {
                OnUnloaded.Invoke();
                if (FinishOnUnloaded)
                {
                    Finished = true;
                    SceneObject.SetActive(false);
                    LevelsManager.Instance?.LevelComplete();
                }
            }

            return;
        }

        if (other.SceneObject.GetComponentInParent<ForkLiftController>() is null)
        {
            return;
        }

        OnLoaded.Invoke();
        if (FinishOnLoaded)
        {
            Finished = true;
            Invoke(nameof(CompleteLevel), 1f);
        }
    }
}
