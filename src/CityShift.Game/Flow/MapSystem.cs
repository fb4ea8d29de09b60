using CityShift.Engine.Data;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Flow;

/// <summary>Publishes the level catalogue to the running level. One per gameplay scene.</summary>
public sealed class MapSystem : Component
{
    private static MapSystem? _instance;

    /// <summary>The vehicles list, for garage thumbnails by index.</summary>
    public VehiclesList? vehiclesList;

    /// <summary>The catalogue in use.</summary>
    public MapSerializer? CurrentMap;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static MapSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>The last level index of map area <paramref name="currentMap"/> (its level count minus 1, so -1 for an empty area).</summary>
    public int GetTotalLevelsInMap(int currentMap) => CurrentMap!.MapAreas[currentMap].Levels.Length - 1;

    /// <summary>The game modes; the value is also the index of the mode's map area and the number in its current-level key.</summary>
    public enum Modes
    {
        /// <summary>The first mode, open from the start.</summary>
        Easy = 0,

        /// <summary>Opened by finishing a designated Easy level; shown to the player as "EXPERT".</summary>
        Hard = 1,

        /// <summary>The player drives the vehicle chosen in the garage.</summary>
        Pro = 2,
    }

    /// <summary>One level of a map area, as designers fill it. Never changed at run time.</summary>
    public sealed class Level
    {
        /// <summary>Designer label; not read by the game.</summary>
        public string ID = string.Empty;

        /// <summary>The mode the level is tagged with (only an Easy level can open Hard mode).</summary>
        public Modes Mode = Modes.Easy;

        /// <summary>The level's content.</summary>
        public ObjectTemplate? LevelPrefab;

        /// <summary>A timed bonus level rewarded when finished before its timer runs out.</summary>
        public bool BonusLevel;

        /// <summary>Seconds on the bonus countdown; -1 means no countdown.</summary>
        public int BonusLevelTime = -1;

        /// <summary>The player vehicle starts in reverse gear.</summary>
        public bool ReverseByDefault;

        /// <summary>The vehicle's direction line is shown.</summary>
        public bool ShowDirectionLine = true;

        /// <summary>The finish marker reports task <see cref="TaskIndex"/> to the level's tasks instead of completing the level.</summary>
        public bool DisableFinishPoint;

        /// <summary>Task number the finish marker reports when <see cref="DisableFinishPoint"/> is set.</summary>
        public int TaskIndex;

        /// <summary>Index into the vehicles list of the vehicle driven in this level (not used in Pro mode).</summary>
        public int Vehicle;

        /// <summary>Short description shown on the level-selection screen.</summary>
        public string Title = string.Empty;
    }

    /// <summary>The ordered levels of one game mode.</summary>
    public sealed class MapArea
    {
        /// <summary>Designer label; not read by the game.</summary>
        public string ID = "Map";

        /// <summary>The levels in play order; a level's index here is its level index everywhere.</summary>
        public Level[] Levels = System.Array.Empty<Level>();

        /// <summary>The last level index: the level count minus 1.</summary>
        public int LastLevelIndex => Levels.Length - 1;
    }
}
