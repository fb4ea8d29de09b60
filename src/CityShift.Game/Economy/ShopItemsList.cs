using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;

namespace CityShift.Game.Economy;

/// <summary>A catalogue of trinkets, pets and stickers. Every item needs a name and a tile picture.</summary>
public sealed class ShopItemsList : DataAsset, IDataValidation
{
    /// <summary>The items in tile order.</summary>
    public List<ShopDatabase.OtherItem> items = new();

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        for (var i = 0; i < items.Count; i++)
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"items[{i}]");
            if (items[i] is not { } item)
            {
                validation.Error(field, "an item is missing");
                continue;
            }

            if (string.IsNullOrWhiteSpace(item.Name))
            {
                validation.Error(field + ".Name", "an item needs a name");
            }

            if (item.icon is null)
            {
                validation.Error(field + ".icon", "the item has no tile picture");
            }
        }
    }
}
