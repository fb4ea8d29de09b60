using System.Collections.Generic;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;

namespace CityShift.Game.Economy;

/// <summary>
/// The one place where a balance is read, written, raised and lowered. It keeps no balance of its own:
/// every query reads the saved progress, and every change is written and saved at once. Two events tell
/// coin labels, sounds and result texts that a balance went up or down.
/// </summary>
public static class CurrencyManager
{
    /// <summary>The resource path of the icon list.</summary>
    public const string IconsResourcePath = "Currency/CurrencyIcons";

    /// <summary>The arguments of <see cref="OnCurrencyAdded"/>: the currency and the amount added.</summary>
    public delegate void CurrencyAddedHandler(CurrencyType currencyType, int amount);

    /// <summary>The arguments of <see cref="OnCurrencyDeducted"/>: the currency and the amount taken.</summary>
    public delegate void CurrencyDeductedHandler(CurrencyType currencyType, int amount);

    /// <summary>Raised after <see cref="Add"/> has stored the new balance, with the amount added (not the balance).</summary>
    public static event CurrencyAddedHandler? OnCurrencyAdded;

    /// <summary>Raised after a successful <see cref="Deduct(CurrencyType, int)"/> has stored the new balance, with the amount taken.</summary>
    public static event CurrencyDeductedHandler? OnCurrencyDeducted;

    /// <summary>The icon cache, filled from the icon list on first use in the list's order and kept for the process.</summary>
    public static List<Sprite?> Icons { get; } = new();

    private static KeyValueStore Store => (Runtime.Current ?? throw new InvalidOperationException("No running game to keep the balance in.")).Store;

    /// <summary>The stored balance; 0 when it was never stored.</summary>
    public static int Get(CurrencyType currencyType) => ProgressKeys.ReadInt(Store, GetCurrencyKey(currencyType));

    /// <summary>Stores <paramref name="count"/> as the balance and saves the progress at once. Raises no event.</summary>
    public static void Set(CurrencyType currencyType, int count)
    {
        var store = Store;
        store.SetInt(GetCurrencyKey(currencyType), count);
        store.Save();
    }

    /// <summary>Stores <paramref name="defaultAmount"/> only when the balance was never stored (a balance spent down to 0 stays 0). Raises no event.</summary>
    public static void SetDefault(CurrencyType currencyType, int defaultAmount)
    {
        if (!Store.HasKey(GetCurrencyKey(currencyType)))
        {
            Set(currencyType, defaultAmount);
        }
    }

    /// <summary>Adds <paramref name="amount"/> to the balance, then raises <see cref="OnCurrencyAdded"/>. Always true.</summary>
    public static bool Add(CurrencyType currencyType, int amount)
    {
        Set(currencyType, Get(currencyType) + amount);
        OnCurrencyAdded?.Invoke(currencyType, amount);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="amount"/> when the balance holds at least that much (an equal balance is
    /// enough) and raises <see cref="OnCurrencyDeducted"/>; otherwise changes nothing and returns false.
    /// </summary>
    public static bool Deduct(CurrencyType currencyType, int amount) => Deduct(currencyType, amount, null);

    /// <summary>
    /// Like <see cref="Deduct(CurrencyType, int)"/>, with <paramref name="together"/> writing what the
    /// coins pay for into the same store before the one save: the new balance and that write reach the
    /// disk together or not at all.
    /// </summary>
    public static bool Deduct(CurrencyType currencyType, int amount, System.Action<KeyValueStore>? together)
    {
        var store = Store;
        var balance = Get(currencyType);
        if (balance < amount)
        {
            return false;
        }

        store.SetInt(GetCurrencyKey(currencyType), balance - amount);
        together?.Invoke(store);
        store.Save();
        OnCurrencyDeducted?.Invoke(currencyType, amount);
        return true;
    }

    /// <summary>
    /// The icon of a currency: the cache element at the currency's number. The lookup is by position,
    /// so the icon list must name the currencies in their order; an entry's own type is not consulted.
    /// Null when the list has no element there.
    /// </summary>
    public static Sprite? GetIcon(CurrencyType currencyType)
    {
        if (Icons.Count == 0)
        {
            Icons.Clear();
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No running game to load the currency icons with.");
            foreach (var entry in runtime.Resources.Load<CurrencyIcons>(IconsResourcePath).currencyIcons)
            {
                Icons.Add(entry?.currencyIcon);
            }
        }

        var index = (int)currencyType;
        return index >= 0 && index < Icons.Count ? Icons[index] : null;
    }

    /// <summary>Empties the icon cache (tests that load another icon list).</summary>
    internal static void ForgetIcons() => Icons.Clear();

    /// <summary>The storage key of a currency: its value name.</summary>
    private static string GetCurrencyKey(CurrencyType currencyType) => currencyType switch
    {
        CurrencyType.Coin => ProgressKeys.Coin,
        _ => currencyType.ToString(),
    };
}
