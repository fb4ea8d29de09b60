using System.Globalization;
using CityShift.Engine.Hosting;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Economy;

/// <summary>
/// The purchase rules of the shop: whether a vehicle owns an item, and buying it. Purchases are kept
/// per vehicle under "_item_" + the item's name without spaces + "_v_" + the vehicle's id. A purchase
/// writes the lowered balance and the purchase flag in one save, so a purchase interrupted at any point
/// leaves either both or neither on disk.
/// </summary>
public static class ShopController
{
    /// <summary>The refusal of a purchase the balance cannot pay.</summary>
    public const string InsufficientCoinsMessage = "Insufficient coins to purchase the item.";

    /// <summary>The name of the item of the last key built, spaces removed.</summary>
    public static string itemName = string.Empty;

    /// <summary>The decimal vehicle id of the last key built.</summary>
    public static string vehicleID = string.Empty;

    /// <summary>Raised after a purchase is saved: vehicle id, item name, price.</summary>
    public static event System.Action<int, string, int>? OnItemBought;

    private static string Query => "_item_" + itemName + "_v_" + vehicleID;

    private static KeyValueStore Store => (Runtime.Current ?? throw new System.InvalidOperationException("No running game to keep purchases in.")).Store;

    /// <summary>Whether <paramref name="vehicle"/> owns <paramref name="item"/>: a free item always, else its stored purchase flag.</summary>
    public static bool IsItemAlreadyPurchased(VehicleController? vehicle, ShopDatabase.CustomizationItem item)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        return IsPurchased(vehicle, item.Name, item.Price);
    }

    /// <summary>Whether <paramref name="vehicle"/> owns <paramref name="item"/>: a free item always, else its stored purchase flag.</summary>
    public static bool IsItemAlreadyPurchased(VehicleController? vehicle, ShopDatabase.OtherItem item)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        return IsPurchased(vehicle, item.Name, item.Price);
    }

    /// <summary>
    /// Buys <paramref name="item"/> for <paramref name="vehicle"/>: refused with <paramref name="failure"/>
    /// set when the balance is below the price (nothing changes); otherwise the price is taken and the
    /// purchase remembered in one save.
    /// </summary>
    public static bool PurchaseItem(VehicleController? vehicle, ShopDatabase.CustomizationItem item, out string? failure)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        return Purchase(vehicle, item.Name, item.Price, item.Currency, out failure);
    }

    /// <summary>Buys an other item, as <see cref="PurchaseItem(VehicleController?, ShopDatabase.CustomizationItem, out string?)"/>.</summary>
    public static bool PurchaseItem(VehicleController? vehicle, ShopDatabase.OtherItem item, out string? failure)
    {
        System.ArgumentNullException.ThrowIfNull(item);
        return Purchase(vehicle, item.Name, item.Price, item.Currency, out failure);
    }

    private static bool IsPurchased(VehicleController? vehicle, string name, int price)
    {
        if (price == 0)
        {
            return true;
        }

        SetKey(vehicle, name);
        return ProgressKeys.ReadBool(Store, Query);
    }

    private static bool Purchase(VehicleController? vehicle, string name, int price, CurrencyType currency, out string? failure)
    {
        if (!IsSufficientBalance(price, currency))
        {
            failure = InsufficientCoinsMessage;
            return false;
        }

        SetKey(vehicle, name);
        var key = Query;
        if (!CurrencyManager.Deduct(currency, price, store => SetPurchase(store, key)))
        {
            failure = InsufficientCoinsMessage;
            return false;
        }

        failure = null;
        OnItemBought?.Invoke(VehicleId(vehicle), name, price);
        return true;
    }

    private static void SetPurchase(KeyValueStore store, string key) => store.SetBool(key, true);

    private static bool IsSufficientBalance(int Amount, CurrencyType currencyType) => CurrencyManager.Get(currencyType) >= Amount;

    private static int VehicleId(VehicleController? vehicle) => vehicle?.garageSettings?.VehicleID ?? new GarageSystem.GarageSettings().VehicleID;

    private static void SetKey(VehicleController? vehicle, string name)
    {
        itemName = (name ?? string.Empty).Replace(" ", string.Empty, System.StringComparison.Ordinal);
        vehicleID = VehicleId(vehicle).ToString(CultureInfo.InvariantCulture);
    }
}
