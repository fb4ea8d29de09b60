using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Cameras;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The task list of a level played in stages, each with its own vehicle. A hand-over stops the vehicle
/// of the task just finished, moves the camera, shows the next task's title and after two seconds gives
/// the next task's vehicle to the player. The level manager finds it among the level's objects.
/// </summary>
public sealed class MultiTasking : Component
{
    /// <summary>The handler of <see cref="OnTaskStarted"/>.</summary>
    public delegate void onTaskStarted(int taskIndex);

    /// <summary>The handler of <see cref="OnTaskCompleted"/>.</summary>
    public delegate void onTaskCompleted();

    /// <summary>Raised with 0 when the hand-over to the first task begins (never for later tasks).</summary>
    public static event onTaskStarted? OnTaskStarted;

    /// <summary>Raised at the start of every hand-over.</summary>
    public static event onTaskCompleted? OnTaskCompleted;

    /// <summary>Raised at the start of every hand-over with the task it hands over to (for the event log).</summary>
    public static event System.Action<int>? OnHandOver;

    /// <summary>Raised when a hand-over names a task the list does not have (it is ignored).</summary>
    public static event System.Action<int>? OnTaskRefused;

    /// <summary>Coins paid for each hand-over in a bonus level.</summary>
    public const int BonusHandOverCoins = 50;

    /// <summary>Seconds from the camera's move to the next vehicle taking over.</summary>
    public const float ActivateDelay = 2f;

    /// <summary>A camera switch template (kept for the designer; nothing reads it).</summary>
    public ObjectTemplate? CamSwitchPrefab;

    /// <summary>Seconds between stopping the old vehicle and moving the camera.</summary>
    public float DelayMoveToNext = 1f;

    /// <summary>The tasks in order; a task's number is its index.</summary>
    public TaskStructure[] Tasks = System.Array.Empty<TaskStructure>();

    /// <summary>The current task; -1 before the first hand-over.</summary>
    public int TaskIndex = -1;

    /// <summary>Whether the level is a bonus level (from the level-spawned event).</summary>
    public bool IsBonusLevel;

    /// <summary>The vehicle no pose was saved for: a task's <see cref="TaskStructure.LastCamPosition"/> holds this until one is.</summary>
    public static readonly Vector3 NoSavedPosition = new(-1f, -1f, -1f);

    /// <summary>One task of the list.</summary>
    public sealed class TaskStructure
    {
        /// <summary>Shown when the task begins.</summary>
        public string Title = string.Empty;

        /// <summary>The vehicle the player drives during the task.</summary>
        public VehicleController? PlayerReference;

        /// <summary>Replace <see cref="PlayerReference"/> with the level's default vehicle at run time.</summary>
        public bool UseDefaultPlayerRef;

        /// <summary>Where the camera glides when the task begins (may be empty).</summary>
        public SceneObject? CameraPoint;

        /// <summary>The camera position saved for this task by the task before it; (-1, -1, -1) for none.</summary>
        public Vector3 LastCamPosition = NoSavedPosition;

        /// <summary>The camera rotation saved with it.</summary>
        public Quaternion LastCamRotation = Quaternion.Identity;

        /// <summary>Activated when the task's vehicle takes over.</summary>
        public SceneObject?[] ObjectsToEnable = System.Array.Empty<SceneObject?>();

        /// <summary>Deactivated at the same moment.</summary>
        public SceneObject?[] ObjectsToDisable = System.Array.Empty<SceneObject?>();
    }

    /// <summary>Gives every task that drives the level's default vehicle that vehicle.</summary>
    public void RefreshPlayerReferences(VehicleController vehicleController)
    {
        foreach (var task in Tasks)
        {
            if (task is { UseDefaultPlayerRef: true })
            {
                task.PlayerReference = vehicleController;
            }
        }
    }

    /// <summary>Whether <paramref name="task"/> names a task of the list.</summary>
    public bool HasTask(int task) => task >= 0 && task < Tasks.Length && Tasks[task] is not null;

    /// <summary>Starts the hand-over to task <paramref name="task"/>; a task the list does not have is logged and ignored.</summary>
    public void PlayerReachedOnPoint(int task)
    {
        if (!HasTask(task))
        {
            Log.Error($"{SceneObject.Path}: task {task} is not in the task list (0 to {Tasks.Length - 1}); the hand-over is ignored");
            OnTaskRefused?.Invoke(task);
            return;
        }

        TaskIndex = task;
        if (task == 0)
        {
            OnTaskStarted?.Invoke(0);
        }

        OnHandOver?.Invoke(task);
        OnTaskCompleted?.Invoke();
        StartRoutine(DelayBetweenNext());
        if (IsBonusLevel)
        {
            CashEffect.Instance?.StartEffect(BonusHandOverCoins);
        }
    }

    /// <summary>Starts the hand-over to the task of <paramref name="point"/>.</summary>
    public void PlayerReachedOnPoint(MultiTaskingTrigger point)
    {
        System.ArgumentNullException.ThrowIfNull(point);
        PlayerReachedOnPoint(point.TaskIndex);
    }

    /// <summary>Gives the player the current task's vehicle and switches the task's objects.</summary>
    public void ActivateNextPlayer()
    {
        if (!HasTask(TaskIndex))
        {
            return;
        }

        var task = Tasks[TaskIndex];
        task.PlayerReference?.Activate(false);
        foreach (var item in task.ObjectsToEnable)
        {
            item?.SetActive(true);
        }

        foreach (var item in task.ObjectsToDisable)
        {
            item?.SetActive(false);
        }
    }

    /// <summary>The hand-over: the old vehicle stopped, a pause, the camera and the title, then the new vehicle after 2 s.</summary>
    public IEnumerator<Wait> DelayBetweenNext()
    {
        LevelsManager.Instance?.CurrentPlayerVehicle?.Deactivate(false);
        yield return Wait.Seconds(DelayMoveToNext);
        if (!HasTask(TaskIndex))
        {
            yield break;
        }

        AlignCamera();
        var task = Tasks[TaskIndex];
        var title = task.UseDefaultPlayerRef && string.IsNullOrEmpty(task.Title)
            ? LevelsManager.Instance?.GetCurrentLevelTitle ?? string.Empty
            : task.Title;
        if (Notifications.instance is { } notifications)
        {
            notifications.ShowNotification(title);
        }
        else
        {
            Log.Info($"Task: {title}");
        }

        Invoke(nameof(ActivateNextPlayer), ActivateDelay);
    }

    /// <inheritdoc />
    protected override void OnEnable() =>
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonusLevel) => IsBonusLevel = bonusLevel;

    private void AlignCamera()
    {
        var task = Tasks[TaskIndex];
        var camera = CameraSystem.Instance;
        if (camera is null)
        {
            return;
        }

        if (task.CameraPoint is not null)
        {
            GetLastCameraTranform(camera);
            camera.SetNewCameraPoint(task.CameraPoint);
        }
        else if (Vector3.DistanceSquared(task.LastCamPosition, NoSavedPosition) < 9.99999944e-11f)
        {
            return;
        }
        else
        {
            camera.SetNewCameraPoint(task.LastCamPosition, task.LastCamRotation);
        }

        camera.SetTarget(task.PlayerReference?.SceneObject);
    }

    private void GetLastCameraTranform(CameraSystem camera)
    {
        if (TaskIndex + 1 < Tasks.Length && Tasks[TaskIndex + 1] is { } next)
        {
            next.LastCamPosition = camera.SceneObject.Position;
            next.LastCamRotation = camera.SceneObject.Rotation;
        }
    }
}
