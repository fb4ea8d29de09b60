using CityShift.Engine.Scenes;

namespace CityShift.Game.Flow;

/// <summary>
/// The finish marker the level manager puts under a level's "FinishPoint". It carries the level's
/// task settings; reaching it is handled with the vehicle and its trigger volume.
/// </summary>
public sealed class LevelFinishPoint : Component
{
    /// <summary>Report reaching task <see cref="TaskIndex"/> to the level's tasks instead of completing the level.</summary>
    public bool MultiTaskingPoint;

    /// <summary>The task number reported when <see cref="MultiTaskingPoint"/> is set.</summary>
    public int TaskIndex = -1;
}
