/*
 * Looks up shop items by UniqueID and checks the same list for authoring mistakes. The lookup
 * turns a saved selection back into its item, so changing an item's UniqueID orphans the saves
 * that hold the old one. The check reports each problem to the validation object under a path such
 * as items[2].Price and carries on, so one pass covers the whole list. Both tolerate null entries.
 */
using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;

namespace CityShift.Game.Economy;

/// <summary>
/// A catalogue of body paints, dashboard skins and steering-wheel skins. Every item needs a name, a
/// tile picture and what it puts on: a paint both its materials, a skin its picture.
/// </summary>
public sealed class ShopCustomizationsList : DataAsset, IDataValidation
{
    /// <summary>The items in tile order.</summary>
    public List<ShopDatabase.CustomizationItem> items = new();

    /// <summary>The first item whose <see cref="ShopDatabase.CustomizationItem.UniqueID"/> is <paramref name="uniqueID"/>, or null.</summary>
    public ShopDatabase.CustomizationItem? Find(string uniqueID)
    {
        foreach (var item in items)
        {
            if (item is not null && item.UniqueID == uniqueID)
            {
                return item;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        // Ordinal comparison agrees with the == in Find: "Red" and "red" are two different
        // identifiers in both.
        var ids = new HashSet<string>(System.StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
        {
            var field = string.Create(CultureInfo.InvariantCulture, $"items[{i}]");
            var item = items[i];
            if (item is null)
            {
                validation.Error(field, "an item is missing");
                // The checks below read the item's fields, so a null entry must be left here.
                continue;
            }

            if (string.IsNullOrWhiteSpace(item.Name))
            {
                validation.Error(field + ".Name", "an item needs a name");
            }

            // Zero passes, because it marks a free item.
            if (item.Price < 0)
            {
                validation.Error(field + ".Price", "a price cannot be negative");
            }

            if (item.icon is null)
            {
                validation.Error(field + ".icon", "the item has no tile picture");
            }

            // Empty identifiers never enter the set, so two of them give two missing errors and no
            // duplicate error.
            if (string.IsNullOrEmpty(item.UniqueID))
            {
                validation.Error(field + ".UniqueID", "the item has no UniqueID (saved selections refer to it)");
            }
            else if (!ids.Add(item.UniqueID))
            {
                // The later item gets the error: with one identifier at 0 and 3, items[3] is
                // reported, while Find returns item 0.
                validation.Error(field + ".UniqueID", $"\"{item.UniqueID}\" is used by an earlier item too");
            }

            switch (item.ItemType)
            {
                case ShopDatabase.CustomizationItem.CustomizationsTypes.BodyPaint:
                    // A null BodyPaint reports both materials instead of throwing.
                    if (item.BodyPaint?.BodyMaterial is null)
                    {
                        validation.Error(field + ".BodyPaint.BodyMaterial", "a body paint needs its body material");
                    }

                    if (item.BodyPaint?.WheelsMaterial is null)
                    {
                        validation.Error(field + ".BodyPaint.WheelsMaterial", "a body paint needs its wheel material");
                    }

                    break;
                // The guard matches only when the picture is missing; a complete skin falls
                // through the switch without an error.
                case ShopDatabase.CustomizationItem.CustomizationsTypes.Dashboard when item.Dashboard is null:
                    validation.Error(field + ".Dashboard", "a dashboard skin needs its picture");
                    break;
                case ShopDatabase.CustomizationItem.CustomizationsTypes.Steering when item.Steering is null:
                    validation.Error(field + ".Steering", "a steering-wheel skin needs its picture");
                    break;
            }
        }
    }
}
