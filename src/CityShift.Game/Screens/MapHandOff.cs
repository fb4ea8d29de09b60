using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Screens;

/// <summary>
/// What the gameplay interface tells the map scene through the saved progress before it leaves a
/// level: the map area a completed level opens, and a bonus reward to show. The map's controller reads
/// the same keys when the map scene starts.
/// </summary>
internal static class MapHandOff
{
    /// <summary>The level indices that open a map area, with the area (its lock key's index).</summary>
    private static readonly (int Level, int Area)[] AreaOpeners = { (2, 1), (5, 5), (8, 2), (13, 3), (19, 4) };

    /// <summary>The map area whose unlocking is still to be shown; -1 none.</summary>
    public static int NextMapToUnlock(KeyValueStore store) => ProgressKeys.ReadInt(store, ProgressKeys.UnlockNextMap);

    /// <summary>Marks that a bonus level's reward is to be shown on the map.</summary>
    public static void SetShowBonusLevelCompletion(KeyValueStore store, bool value) => store.SetBool(ProgressKeys.BonusReward, value);

    /// <summary>When <paramref name="level"/> opens a map area that is still locked, marks that area to be unlocked on the map.</summary>
    public static void UnlockNextMap(KeyValueStore store, int level)
    {
        foreach (var (opener, area) in AreaOpeners)
        {
            if (opener == level && ProgressKeys.ReadBool(store, ProgressKeys.MapLocks[area]))
            {
                store.SetInt(ProgressKeys.UnlockNextMap, area);
            }
        }
    }
}
