using System.Collections.Generic;
using System.Globalization;
using System.Text;
using CityShift.Engine.Storage;

namespace CityShift.Game.Flow;

/// <summary>
/// Every key of the saved progress, in one place: its text, the kind of value it holds and the default
/// read when it is absent. The owning components name these constants; nothing else spells a key.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Coin balance (the value name of the only currency). Written at start-up only while absent.</summary>
    public const string Coin = "Coin";

    /// <summary>Format of the current level index of a game mode: {0} is the mode number (0 Easy, 1 Hard, 2 Pro).</summary>
    public const string CurrentLevelFormat = "CurrentLevel_{0}";

    /// <summary>Count of level starts; at 1 when a level is completed, the review prompt is requested.</summary>
    public const string AllLevelsCount = "alllevels";

    /// <summary>Hard mode lock: 0 locked, 1 unlocked.</summary>
    public const string ModeHardLock = "sdaefejksjd";

    /// <summary>Pro mode lock: 0 locked, 1 unlocked.</summary>
    public const string ModeProLock = "assfaeffvsdf";

    /// <summary>Index of the map area whose unlocking is still to be shown; -1 none.</summary>
    public const string UnlockNextMap = "unlocknextmap";

    /// <summary>A bonus level was completed and its reward is still to be shown on the map (boolean).</summary>
    public const string BonusReward = "_bonusreward";

    /// <summary>The furthest Easy level index, kept while an earlier level is replayed; -1 none.</summary>
    public const string LastUnlocked = "lastUnlocked";

    /// <summary>The level-selection screen is to show its congratulation panel (boolean).</summary>
    public const string ShowCongrats = "showcongrats";

    /// <summary>Prefix of "vehicle n was unlocked on the progress strip" (1 = unlocked).</summary>
    public const string VehicleUnlockedPrefix = "VehicleUnlocked_";

    /// <summary>Index of the vehicle chosen in the garage.</summary>
    public const string SelectedVehicle = "jdajkdfjdsaf";

    /// <summary>1 = the daily wheel may be offered in this launch.</summary>
    public const string ShowWheel = "dajsdgga";

    /// <summary>Time of the last daily-wheel spin as the decimal text of a file time; "0" never.</summary>
    public const string LastSpinDate = "LastSpinDate";

    /// <summary>1 = the privacy policy was accepted.</summary>
    public const string Gdpr = "GDPR";

    /// <summary>Present once the first-launch analytics event has been sent.</summary>
    public const string FirstTimeStart = "FirstTimeStart";

    /// <summary>Music on (1) or off (0).</summary>
    public const string Music = "kajsldkjaw";

    /// <summary>Analytics switch of the settings panel (integer: on only while exactly 1; default 1).</summary>
    public const string Analytics = "analyticsOn";

    /// <summary>Sound effects on (1) or off (0).</summary>
    public const string Sound = "lkjfldsfsd";

    /// <summary>Vehicle sounds on (1) or off (0).</summary>
    public const string VehicleSound = "wjalksfja";

    /// <summary>Hearts collected for the slot machine.</summary>
    public const string Hearts = "sdasdkjgheat";

    /// <summary>Dashboard theme applied to the driving screen; "NA" default.</summary>
    public const string Dash = "DASH_";

    /// <summary>Steering-wheel theme applied to the driving screen; "NA" default.</summary>
    public const string Steer = "STEER_";

    /// <summary>Index of the default dashboard and steering-wheel theme.</summary>
    public const string TempTheme = "tempTheme";

    /// <summary>Interface enables counted for the current default theme.</summary>
    public const string ShouldChange = "shouldChange";

    private static readonly CompositeFormat CurrentLevelComposite = CompositeFormat.Parse(CurrentLevelFormat);

    /// <summary>
    /// Lock flags of map areas 0 to 5 (boolean, true = locked). The sixth is the same text as the fifth,
    /// so areas 4 and 5 share one flag: saved progress depends on these exact texts.
    /// </summary>
    public static IReadOnlyList<string> MapLocks { get; } = new[] { "klkasdff", "dfsdg", "desd33fds", "bhfdfs", "uugtfdse", "uugtfdse" };

    /// <summary>The current-level key of mode number <paramref name="mode"/>.</summary>
    public static string CurrentLevel(int mode) => string.Format(CultureInfo.InvariantCulture, CurrentLevelComposite, mode);

    /// <summary>"VehicleUnlocked_" followed by the decimal vehicle index.</summary>
    public static string VehicleUnlocked(int vehicleIndex) => VehicleUnlockedPrefix + vehicleIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The customization selected for one vehicle and one item type ("cus" + type + "_" + id; default "NA").</summary>
    public static string Customization(string itemTypeName, int vehicleId) =>
        "cus" + itemTypeName + "_" + vehicleId.ToString(CultureInfo.InvariantCulture);

    /// <summary>"The shop item was bought for this vehicle" ("_item_" + name without spaces + "_v_" + id; boolean, default false).</summary>
    public static string ShopItemBought(string itemName, int vehicleId) =>
        "_item_" + (itemName ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal) + "_v_" + vehicleId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The table entry of <paramref name="key"/>: its own entry, or for a composite key ("CurrentLevel_1",
    /// "VehicleUnlocked_7", "cusBodyPaint_3", "_item_RedFlame_v_2") the entry of its prefix.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not one of the game's.</exception>
    public static ProgressKey Describe(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ByKey.TryGetValue(key, out var entry))
        {
            return entry;
        }

        foreach (var composite in Composites)
        {
            if (key.StartsWith(composite.Prefix, StringComparison.Ordinal))
            {
                return composite.Entry;
            }
        }

        throw new ArgumentException($"\"{key}\" is not a saved-progress key of the game.", nameof(key));
    }

    /// <summary>Reads an integer key with the table's default.</summary>
    public static int ReadInt(KeyValueStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(key, int.Parse(Expect(key, ProgressKeyKind.Integer).Default, CultureInfo.InvariantCulture));
    }

    /// <summary>Reads a boolean key with the table's default.</summary>
    public static bool ReadBool(KeyValueStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetBool(key, bool.Parse(Expect(key, ProgressKeyKind.Boolean).Default));
    }

    /// <summary>Reads a string key with the table's default.</summary>
    public static string ReadString(KeyValueStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(key, Expect(key, ProgressKeyKind.String).Default);
    }

    private static ProgressKey Expect(string key, ProgressKeyKind kind)
    {
        var entry = Describe(key);
        return entry.Kind == kind ? entry : throw new ArgumentException($"\"{key}\" holds a {entry.Kind} value, not a {kind} one.", nameof(key));
    }

    /// <summary>The fixed keys with their kinds and defaults (composite keys are listed by their prefix).</summary>
    public static IReadOnlyList<ProgressKey> All { get; } = new ProgressKey[]
    {
        new(Coin, ProgressKeyKind.Integer, "0"),
        new(CurrentLevelFormat, ProgressKeyKind.Integer, "0"),
        new(AllLevelsCount, ProgressKeyKind.Integer, "0"),
        new(ModeHardLock, ProgressKeyKind.Integer, "0"),
        new(ModeProLock, ProgressKeyKind.Integer, "0"),
        new("klkasdff", ProgressKeyKind.Boolean, "true"),
        new("dfsdg", ProgressKeyKind.Boolean, "true"),
        new("desd33fds", ProgressKeyKind.Boolean, "true"),
        new("bhfdfs", ProgressKeyKind.Boolean, "true"),
        new("uugtfdse", ProgressKeyKind.Boolean, "true"),
        new(UnlockNextMap, ProgressKeyKind.Integer, "-1"),
        new(BonusReward, ProgressKeyKind.Boolean, "false"),
        new(LastUnlocked, ProgressKeyKind.Integer, "-1"),
        new(ShowCongrats, ProgressKeyKind.Boolean, "false"),
        new(VehicleUnlockedPrefix, ProgressKeyKind.Integer, "0"),
        new(SelectedVehicle, ProgressKeyKind.Integer, "0"),
        new(ShowWheel, ProgressKeyKind.Integer, "0"),
        new(LastSpinDate, ProgressKeyKind.String, "0"),
        new(Gdpr, ProgressKeyKind.Integer, "0"),
        new(FirstTimeStart, ProgressKeyKind.Presence, string.Empty),
        new(Music, ProgressKeyKind.Integer, "1"),
        new(Analytics, ProgressKeyKind.Integer, "1"),
        new(Sound, ProgressKeyKind.Integer, "1"),
        new(VehicleSound, ProgressKeyKind.Integer, "1"),
        new(Hearts, ProgressKeyKind.Integer, "0"),
        new("cus", ProgressKeyKind.String, "NA"),
        new("_item_", ProgressKeyKind.Boolean, "false"),
        new(Dash, ProgressKeyKind.String, "NA"),
        new(Steer, ProgressKeyKind.String, "NA"),
        new(TempTheme, ProgressKeyKind.Integer, "0"),
        new(ShouldChange, ProgressKeyKind.Integer, "0"),
    };

    private static readonly Dictionary<string, ProgressKey> ByKey = BuildIndex();

    private static readonly (string Prefix, ProgressKey Entry)[] Composites =
    {
        ("CurrentLevel_", ByKey[CurrentLevelFormat]),
        (VehicleUnlockedPrefix, ByKey[VehicleUnlockedPrefix]),
        ("_item_", ByKey["_item_"]),
        ("cus", ByKey["cus"]),
    };

    private static Dictionary<string, ProgressKey> BuildIndex()
    {
        var index = new Dictionary<string, ProgressKey>(StringComparer.Ordinal);
        foreach (var entry in All)
        {
            index.TryAdd(entry.Key, entry);
        }

        return index;
    }
}

/// <summary>One key of the saved progress with the kind of its value and its default as text.</summary>
public sealed record ProgressKey(string Key, ProgressKeyKind Kind, string Default);

/// <summary>How a saved-progress key holds its value.</summary>
public enum ProgressKeyKind
{
    /// <summary>A 32-bit integer.</summary>
    Integer,

    /// <summary>A string.</summary>
    String,

    /// <summary>An integer read as true only when it is exactly 1.</summary>
    Boolean,

    /// <summary>Only tested for presence.</summary>
    Presence,
}
