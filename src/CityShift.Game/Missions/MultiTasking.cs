using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// The multi-stage task controller of a level that chains several tasks. The level manager and the
/// level label look it up among a level's objects; the tasks themselves come with the mission levels.
/// </summary>
public sealed class MultiTasking : Component
{
    /// <summary>The signature of <see cref="OnTaskCompleted"/>.</summary>
    public delegate void onTaskCompleted();

    /// <summary>Raised at the start of every hand-over from one task to the next.</summary>
#pragma warning disable CS0067 // Raised by the task hand-over, which comes with the multi-stage levels.
    public static event onTaskCompleted? OnTaskCompleted;
#pragma warning restore CS0067

    /// <summary>Hands the tasks that drive the level's default vehicle their vehicle (called by each player vehicle as it starts).</summary>
    public void RefreshPlayerReferences(Vehicle.VehicleController vehicleController) => _defaultPlayer = vehicleController;

    private Vehicle.VehicleController? _defaultPlayer;

    /// <summary>Task points reported by finish markers, in order (the tasks that act on them come with multi-stage levels).</summary>
    internal System.Collections.Generic.List<int> ReachedPoints { get; } = new();

    /// <summary>The player's vehicle reached the point of task <paramref name="taskIndex"/>.</summary>
    public void PlayerReachedOnPoint(int taskIndex) => ReachedPoints.Add(taskIndex);

    /// <summary>The default player vehicle handed over last.</summary>
    internal Vehicle.VehicleController? DefaultPlayer => _defaultPlayer;
}
