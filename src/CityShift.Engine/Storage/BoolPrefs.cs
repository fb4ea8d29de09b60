namespace CityShift.Engine.Storage;

/// <summary>
/// Booleans kept as integers: set stores (value &amp; 1); get reads the integer with (default &amp; 1)
/// as its default and is true only when the stored integer is exactly 1.
/// </summary>
public static class BoolPrefs
{
    /// <summary>Stores <paramref name="value"/> as 1 or 0.</summary>
    public static void SetBool(this KeyValueStore store, string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(key, (value ? 1 : 0) & 1);
    }

    /// <summary>Whether the integer under <paramref name="key"/> (default from <paramref name="defaultValue"/>) equals 1.</summary>
    public static bool GetBool(this KeyValueStore store, string key, bool defaultValue = false)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(key, (defaultValue ? 1 : 0) & 1) == 1;
    }
}
